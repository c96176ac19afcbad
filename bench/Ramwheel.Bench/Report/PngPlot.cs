/*
 * Plots data by painting pixels into one flat RGB buffer, three bytes a pixel, row by row from the
 * top, and then packing that buffer as a PNG file. Write scales the points and paints axes, ticks,
 * series and dots through Line, so later series cover earlier ones. Encode compresses the finished
 * buffer, and Chunk frames each PNG section with its length and the checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ramwheel.Bench.Report;

/// <summary>
/// A small line plot written as an RGB PNG (zlib through System.IO.Compression, CRC-32 by hand):
/// one polyline per series over shared axes starting at zero, with dots at the points.
/// </summary>
internal static class PngPlot
{
    private const int Width = 480;
    private const int Height = 320;
    private const int Margin = 30;

    /// <summary>
    /// Both xs and series need at least one entry, because Max throws on an empty sequence. Each Ys
    /// needs a value for every x.
    /// </summary>
    public static void Write(string path, double[] xs, params (double[] Ys, byte R, byte G, byte B)[] series)
    {
        var pixels = new byte[Width * Height * 3];
        Array.Fill(pixels, (byte)255);
        var maxX = xs.Max();
        // The factor leaves headroom: the largest value reaches 260 / 1.1 = 236 pixels above the
        // axis, at row 54 rather than 30.
        var maxY = series.Max(s => s.Ys.Max()) * 1.1;
        int Px(double x) => Margin + (int)((Width - (2 * Margin)) * x / maxX);
        // Subtracted from the bottom, because row 0 is the top of the image.
        int Py(double y) => Height - Margin - (int)((Height - (2 * Margin)) * y / maxY);

        Line(pixels, Margin, Height - Margin, Width - Margin, Height - Margin, 0, 0, 0);
        Line(pixels, Margin, Height - Margin, Margin, Margin, 0, 0, 0);
        foreach (var x in xs)
        {
            Line(pixels, Px(x), Height - Margin, Px(x), Height - Margin + 5, 0, 0, 0);
        }

        foreach (var (ys, r, g, b) in series)
        {
            for (var i = 0; i < xs.Length; i++)
            {
                if (i > 0)
                {
                    Line(pixels, Px(xs[i - 1]), Py(ys[i - 1]), Px(xs[i]), Py(ys[i]), r, g, b);
                }

                // Five stacked strokes, each six pixels wide through Line's doubling, make the
                // dot.
                for (var dy = -2; dy <= 2; dy++)
                {
                    Line(pixels, Px(xs[i]) - 2, Py(ys[i]) + dy, Px(xs[i]) + 2, Py(ys[i]) + dy, r, g, b);
                }
            }
        }

        File.WriteAllBytes(path, Encode(pixels));
    }

    private static void Line(byte[] pixels, int x0, int y0, int x1, int y1, byte r, byte g, byte b)
    {
        // Stepping along the longer axis leaves no gaps. Equal end points give zero steps, so one
        // point is painted and Math.Max prevents a division by zero.
        var steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (var i = 0; i <= steps; i++)
        {
            var x = x0 + ((x1 - x0) * i / Math.Max(1, steps));
            var y = y0 + ((y1 - y0) * i / Math.Max(1, steps));
            for (var t = 0; t < 2; t++)
            {
                // Checked per pixel, since an x past the right edge would otherwise land in the
                // next row.
                if (x + t >= 0 && x + t < Width && y >= 0 && y < Height)
                {
                    var p = ((y * Width) + x + t) * 3;
                    (pixels[p], pixels[p + 1], pixels[p + 2]) = (r, g, b);
                }
            }
        }
    }

    private static byte[] Encode(byte[] rgb)
    {
        using var raw = new MemoryStream();
        // Disposed before raw is read, because closing the stream writes the last compressed data.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < Height; y++)
            {
                // Every PNG row starts with a filter type; 0 means unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * Width * 3, Width * 3);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        // Eight bits per channel, then colour type 2 for RGB; the remaining zeros select the
        // standard compression and filtering without interlacing.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        // The checksum covers type and data but not the length, so these two are joined first.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var d in data)
        {
            crc ^= d;
            for (var k = 0; k < 8; k++)
            {
                // Bitwise CRC-32 with the reflected polynomial, lowest bit first.
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
