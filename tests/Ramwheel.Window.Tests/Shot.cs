using Raylib_cs;

namespace Ramwheel.Window.Tests;

/// <summary>A captured frame's pixels, copied out of raylib so they can be checked on any thread.</summary>
internal sealed class Shot
{
    private readonly byte[] _rgba;

    private Shot(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Captures the window's next frame; when <paramref name="exportPath"/> is given, also writes it there as a PNG.</summary>
    public static Shot Capture(GameWindow window, string? exportPath = null)
    {
        var image = window.CaptureFrame(WindowFixture.Frame);
        try
        {
            if (exportPath != null)
            {
                Raylib.ExportImage(image, exportPath);
            }

            return From(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A square sprite of one opaque colour.</summary>
    public static Ramwheel.Engine.Scene.Sprite Solid(int size, byte r, byte g, byte b)
    {
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        }

        return new Ramwheel.Engine.Scene.Sprite("Solid", size, size, rgba);
    }

    /// <summary>What a render texture holds, top row first (render textures are stored bottom up), as RGBA.</summary>
    public static Shot Of(RenderTexture2D target)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return From(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static unsafe Shot From(Image image)
    {
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        return new Shot(image.Width, image.Height, bytes);
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    /// <summary>Distinct colours (to 4 bits a channel) in a box, a cheap measure of how much is drawn there.</summary>
    public int DistinctColors(int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<int>();
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, b) = this[x, y];
                seen.Add(((r >> 4) << 8) | ((g >> 4) << 4) | (b >> 4));
            }
        }

        return seen.Count;
    }

    /// <summary>The share of pixels in a box that <paramref name="match"/> accepts.</summary>
    public float Share(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        var hits = 0;
        var total = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, b) = this[x, y];
                total++;
                if (match(r, g, b))
                {
                    hits++;
                }
            }
        }

        return total == 0 ? 0 : hits / (float)total;
    }
}
