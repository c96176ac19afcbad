using System.Globalization;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The textures of the cars and arenas, and the flag sprites under "UI/Guoqi/", made in code.</summary>
public static class Skins
{
    /// <summary>Body skins, one per car colour of the art.</summary>
    public static readonly Sprite[] CarBodies = [.. Enumerable.Range(0, CarArt.SkinCount).Select(CarArt.BodySkin)];

    /// <summary>Face skins, the same length and order as <see cref="CarBodies"/>.</summary>
    public static readonly Sprite[] CarFaces = [.. Enumerable.Range(0, CarArt.SkinCount).Select(CarArt.FaceSkin)];

    /// <summary>The deck of every platform: pale boards in rings with a bullseye, centred on the top face.</summary>
    public static readonly Sprite Platform = PlatformArt.DeckTexture();

    public static readonly Sprite Water = Solid("Water", 40, 130, 200);

    public static readonly Sprite Magma = Solid("Magma", 230, 80, 20);

    /// <summary>Serves "UI/Guoqi/N" for every whole number N: the known flags and a neutral one.</summary>
    public static void AddFlags(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        const string prefix = "UI/Guoqi/";
        resources.AddSpriteProvider(prefix, path =>
            int.TryParse(path.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var code) ? Flag(code) : null);
    }

    // Named after its resource path, as every sprite served by path is.
    private static Sprite Flag(int code)
    {
        var art = FlagArt.Flag(code);
        return new Sprite("UI/Guoqi/" + code.ToString(CultureInfo.InvariantCulture), art.Width, art.Height, art.Pixels);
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
