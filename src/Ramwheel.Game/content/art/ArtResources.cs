using System.Globalization;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>Registers the art made in code under the resource paths the screens load: flags, level badges and buttons.</summary>
public static class ArtResources
{
    public const string FlagPrefix = "UI/Guoqi/";
    public const string BadgePrefix = "UI/Wating/ranklevel_";

    /// <summary>Serves "UI/Guoqi/N" for every whole number N: the known flags and a neutral one, each named after its path.</summary>
    public static void AddFlags(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.AddSpriteProvider(FlagPrefix, path =>
            int.TryParse(path.AsSpan(FlagPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var code) ? Flag(code) : null);
    }

    // Named after its resource path, as every sprite served by path is.
    private static Sprite Flag(int code)
    {
        var art = FlagArt.Flag(code);
        return new Sprite(FlagPrefix + code.ToString(CultureInfo.InvariantCulture), art.Width, art.Height, art.Pixels);
    }

    public static void Register(Resources resources)
    {
        AddFlags(resources);
        resources.AddSpriteProvider(BadgePrefix, path =>
            int.TryParse(path.AsSpan(BadgePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var tier) && tier is >= 1 and <= BadgeArt.Tiers ? BadgeArt.Badge(tier) : null);
        resources.RegisterSprite("UI/Common/yes_btn", ButtonArt.Yes());
        resources.RegisterSprite("UI/Common/yes_btn_disable", ButtonArt.YesDisabled());
        resources.RegisterSprite("UI/Common/play_btn", ButtonArt.Play());
        resources.RegisterSprite("UI/Common/blue_btn", ButtonArt.Blue());
    }
}
