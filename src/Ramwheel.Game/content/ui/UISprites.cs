using System.Globalization;
using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// The interface's pictures, drawn in code: the level badges under "UI/Wating/ranklevel_", the
/// watch button's two looks "UI/Common/yes_btn" and "UI/Common/yes_btn_disable", and the two
/// vibration icons.
/// </summary>
public static class UISprites
{
    public const string BadgePrefix = "UI/Wating/ranklevel_";
    public const string YesButton = "UI/Common/yes_btn";
    public const string YesButtonDisabled = "UI/Common/yes_btn_disable";

    // Badge colours per icon number: copper, silver, gold, platinum, diamond, master, challenger.
    private static readonly (byte R, byte G, byte B)[] BadgeColours =
    [
        (205, 120, 60), (170, 190, 210), (245, 190, 40), (120, 200, 200), (90, 160, 255), (250, 120, 40), (200, 80, 230),
    ];

    public static readonly Sprite ShakeOff = Switch("ShakeOff", false);

    public static readonly Sprite ShakeOn = Switch("ShakeOn", true);

    /// <summary>Serves the badges for every icon number and the two watch-button looks.</summary>
    public static void AddTo(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.AddSpriteProvider(BadgePrefix, path =>
            int.TryParse(path.AsSpan(BadgePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var icon) && icon > 0 ? Badge(icon) : null);
        resources.RegisterSprite(YesButton, Pill(YesButton, (46, 196, 120)));
        resources.RegisterSprite(YesButtonDisabled, Pill(YesButtonDisabled, (120, 128, 146)));
    }

    /// <summary>A round badge with a star, one more point per icon number, in the tier's colour.</summary>
    public static Sprite Badge(int icon)
    {
        const int size = 128;
        var (r, g, b) = BadgeColours[(icon - 1) % BadgeColours.Length];
        var points = 4 + Math.Min(icon, 6);
        var rgba = new byte[size * size * 4];
        var c = new Vector2(size / 2f, size / 2f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - c;
                var d = p.Length();
                var cover = Math.Clamp(62 - d, 0, 1);
                if (cover <= 0)
                {
                    continue;
                }

                float shade;
                if (d > 54)
                {
                    shade = 0.55f; // dark rim
                }
                else if (InStar(p, points, 40, 18))
                {
                    shade = 1.25f - (y / (float)size * 0.2f);
                }
                else
                {
                    shade = 0.85f - (y / (float)size * 0.25f);
                }

                Put(rgba, size, x, y, Scale(r, shade), Scale(g, shade), Scale(b, shade), cover);
            }
        }

        return new Sprite(BadgePrefix + icon.ToString(CultureInfo.InvariantCulture), size, size, rgba);
    }

    private static bool InStar(Vector2 p, int points, float outer, float inner)
    {
        var angle = MathF.Atan2(p.X, -p.Y);
        var step = MathF.PI / points;
        var a = ((angle % (2 * step)) + (2 * step)) % (2 * step);
        var t = MathF.Abs(a - step) / step; // 1 at a point, 0 between points
        var limit = inner + ((outer - inner) * t);
        return p.Length() <= limit;
    }

    private static Sprite Pill(string name, (byte R, byte G, byte B) colour)
    {
        const int w = 256, h = 96;
        var rgba = new byte[w * h * 4];
        const float radius = h / 2f;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var cx = Math.Clamp(x + 0.5f, radius, w - radius);
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, radius));
                var cover = Math.Clamp(radius - d, 0, 1);
                var shade = 1.15f - (y / (float)h * 0.3f);
                Put(rgba, w, x, y, Scale(colour.R, shade), Scale(colour.G, shade), Scale(colour.B, shade), cover);
            }
        }

        return new Sprite(name, w, h, rgba);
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
