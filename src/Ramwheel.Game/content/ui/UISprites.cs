using System.Globalization;
using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// The resource paths of the pictures the panels load (the badges and the watch button's two looks,
/// drawn by <see cref="BadgeArt"/> and <see cref="ButtonArt"/>) and the on/off switch icons, drawn here.
/// </summary>
public static class UISprites
{
    public const string BadgePrefix = "UI/Wating/ranklevel_";
    public const string YesButton = "UI/Common/yes_btn";
    public const string YesButtonDisabled = "UI/Common/yes_btn_disable";

    private static readonly Sprite?[] Badges = new Sprite?[BadgeArt.Tiers + 1];
    private static readonly Lazy<Sprite> Yes = new(ButtonArt.Yes);
    private static readonly Lazy<Sprite> YesDisabled = new(ButtonArt.YesDisabled);

    public static readonly Sprite ShakeOff = Switch("ShakeOff", false);

    public static readonly Sprite ShakeOn = Switch("ShakeOn", true);

    /// <summary>Serves the level badges and the watch button's looks; each picture is drawn once per run, not once per scene.</summary>
    public static void AddTo(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.AddSpriteProvider(BadgePrefix, Badge);
        resources.RegisterSprite(YesButton, Yes.Value);
        resources.RegisterSprite(YesButtonDisabled, YesDisabled.Value);
    }

    /// <summary>Draws the watch button's looks and every badge now, so a later load finds them ready (safe on any thread).</summary>
    public static void Prepare()
    {
        _ = Yes.Value;
        _ = YesDisabled.Value;
        for (var tier = 1; tier <= BadgeArt.Tiers; tier++)
        {
            Badge(BadgePrefix + tier.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static Sprite? Badge(string path)
    {
        if (!int.TryParse(path.AsSpan(BadgePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var tier) || tier < 1 || tier > BadgeArt.Tiers)
        {
            return null;
        }

        lock (Badges)
        {
            return Badges[tier] ??= BadgeArt.Badge(tier);
        }
    }

    private static Sprite Switch(string name, bool on)
    {
        const int w = 128, h = 64;
        var rgba = new byte[w * h * 4];
        const float radius = h / 2f;
        var knobX = on ? w - radius : radius;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var cx = Math.Clamp(p.X, radius, w - radius);
                var cover = Math.Clamp(radius - Vector2.Distance(p, new Vector2(cx, radius)), 0, 1);
                if (cover <= 0)
                {
                    continue;
                }

                var knob = Vector2.Distance(p, new Vector2(knobX, radius)) < radius - 6;
                var (r, g, b) = knob ? ((byte)250, (byte)250, (byte)250) : on ? ((byte)46, (byte)196, (byte)120) : ((byte)110, (byte)118, (byte)136);
                Put(rgba, w, x, y, r, g, b, cover);
            }
        }

        return new Sprite(name, w, h, rgba);
    }

    private static byte Scale(byte v, float k) => (byte)Math.Clamp(v * k, 0, 255);

    private static void Put(byte[] rgba, int width, int x, int y, byte r, byte g, byte b, float alpha)
    {
        var i = ((y * width) + x) * 4;
        rgba[i] = r;
        rgba[i + 1] = g;
        rgba[i + 2] = b;
        rgba[i + 3] = (byte)(alpha * 255);
    }
}
