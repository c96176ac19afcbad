using System.Globalization;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>Registers the art made in code under the resource paths the screens load: flags, level badges and buttons.</summary>
public static class ArtResources
{
    public const string FlagPrefix = "UI/Guoqi/";
    public const string BadgePrefix = "UI/Wating/ranklevel_";

    public static void Register(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.AddSpriteProvider(FlagPrefix, path =>
            int.TryParse(path.AsSpan(FlagPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var code) ? FlagArt.Flag(code) : null);
        resources.AddSpriteProvider(BadgePrefix, path =>
            int.TryParse(path.AsSpan(BadgePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var tier) && tier is >= 1 and <= BadgeArt.Tiers ? BadgeArt.Badge(tier) : null);
        resources.RegisterSprite("UI/Common/yes_btn", ButtonArt.Yes());
        resources.RegisterSprite("UI/Common/yes_btn_disable", ButtonArt.YesDisabled());
        resources.RegisterSprite("UI/Common/play_btn", ButtonArt.Play());
        resources.RegisterSprite("UI/Common/blue_btn", ButtonArt.Blue());
    }
}
