using Raylib_cs;

namespace Ramwheel.Window.Tests;

/// <summary>Pictures written by the screenshot's PNG writer read back, through raylib's own PNG reader, as the pixels that went in.</summary>
public class PngWriterTests
{
    public static TheoryData<string, int, int, bool> Pictures => new()
    {
        { "one opaque pixel", 1, 1, true },
        { "odd-sized opaque frame", 37, 5, true },
        { "see-through frame", 37, 5, false },
        { "wider than a vector, one row", 70, 1, false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public unsafe void A_written_picture_reads_back_pixel_for_pixel(string name, int width, int height, bool opaque)
    {
        var rgba = Pattern(width, height, opaque);
        using var png = new MemoryStream();
        PngWriter.Write(png, rgba, width, height);
        var bytes = png.ToArray();

        // Colour type 2 is RGB, 6 is RGBA: an opaque picture leaves its alpha channel out.
        Assert.Equal(opaque ? 2 : 6, bytes[25]);
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        try
        {
            Assert.True(image.Data != null, $"{name}: raylib could not read the file");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Assert.Equal((width, height), (image.Width, image.Height));
            Assert.Equal(rgba, new ReadOnlySpan<byte>(image.Data, rgba.Length).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_buffer_that_does_not_match_the_size_is_refused()
    {
        using var png = new MemoryStream();
        Assert.Throws<ArgumentException>(() => PngWriter.Write(png, new byte[(4 * 4 * 4) - 1], 4, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Write(png, [], 0, 4));
        Assert.Equal(0, png.Length);
    }

    /// <summary>Values that rise and fall sharply from row to row, so the Up filter's differences wrap around 256 both ways.</summary>
    private static byte[] Pattern(int width, int height, bool opaque)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                rgba[i] = (byte)((y % 2 == 0) ? 250 - x : 3 + x);
                rgba[i + 1] = (byte)((x * 37) + (y * 91));
                rgba[i + 2] = (byte)(x ^ (y * 13));
                rgba[i + 3] = opaque ? (byte)255 : (byte)((x * 7) + y);
            }
        }

        return rgba;
    }
}
