using System.Globalization;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The textures of the cars and arenas, and the flag sprites under "UI/Guoqi/", made in code.</summary>
public static class Skins
{
    private static readonly (byte R, byte G, byte B)[] BodyColours =
    [
        (230, 57, 70), (29, 120, 230), (255, 190, 11), (46, 196, 120), (155, 93, 229), (255, 120, 40), (240, 240, 240), (40, 40, 48),
    ];

    /// <summary>Body skins, one per colour.</summary>
    public static readonly Sprite[] CarBodies = Make("CarBody", BodyColours, 1f);

    /// <summary>Face skins, the same length and order as <see cref="CarBodies"/>.</summary>
    public static readonly Sprite[] CarFaces = Make("CarFace", BodyColours, 0.55f);

    public static readonly Sprite Platform = Solid("Platform", 214, 200, 170);

    public static readonly Sprite Water = Solid("Water", 40, 130, 200);

    public static readonly Sprite Magma = Solid("Magma", 230, 80, 20);

    /// <summary>Country calling codes that get a flag of their own; others get the neutral flag.</summary>
    private static readonly Dictionary<int, (byte R, byte G, byte B)[]> FlagColours = new()
    {
        [1] = [(178, 34, 52), (255, 255, 255), (60, 59, 110)],
        [7] = [(255, 255, 255), (0, 57, 166), (213, 43, 30)],
        [33] = [(0, 85, 164), (255, 255, 255), (239, 65, 53)],
        [34] = [(170, 21, 27), (241, 191, 0), (170, 21, 27)],
        [39] = [(0, 146, 70), (255, 255, 255), (206, 43, 55)],
        [44] = [(1, 33, 105), (255, 255, 255), (200, 16, 46)],
        [49] = [(0, 0, 0), (221, 0, 0), (255, 206, 0)],
        [55] = [(0, 155, 58), (254, 223, 0), (0, 39, 118)],
        [81] = [(255, 255, 255), (188, 0, 45), (255, 255, 255)],
        [82] = [(255, 255, 255), (205, 46, 58), (0, 71, 160)],
        [86] = [(222, 41, 16), (255, 222, 0), (222, 41, 16)],
        [91] = [(255, 153, 51), (255, 255, 255), (19, 136, 8)],
    };

    /// <summary>Serves "UI/Guoqi/N" for every whole number N: the known flags and a neutral one.</summary>
    public static void AddFlags(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        const string prefix = "UI/Guoqi/";
        resources.AddSpriteProvider(prefix, path =>
            int.TryParse(path.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var code) ? Flag(code) : null);
    }

    private static Sprite Flag(int code)
    {
        var bands = FlagColours.TryGetValue(code, out var known) ? known : [(200, 200, 200), (120, 120, 120), (200, 200, 200)];
        const int w = 24, h = 16;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = bands[Math.Min(2, y * 3 / h)];
                var i = ((y * w) + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }
        }

        return new Sprite("UI/Guoqi/" + code.ToString(CultureInfo.InvariantCulture), w, h, rgba);
    }

    private static Sprite[] Make(string prefix, (byte R, byte G, byte B)[] colours, float shade)
    {
        var sprites = new Sprite[colours.Length];
        for (var i = 0; i < colours.Length; i++)
        {
            var (r, g, b) = colours[i];
            sprites[i] = Solid($"{prefix}{i + 1}", (byte)(r * shade), (byte)(g * shade), (byte)(b * shade));
        }

        return sprites;
    }

    private static Sprite Solid(string name, byte r, byte g, byte b)
    {
        const int size = 4;
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = 255;
        }

        return new Sprite(name, size, size, rgba);
    }
}
