using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// Paints sprites in code: rectangles, stripes, discs, stars, polygons and rounded boxes, each edge
/// smoothed by 4 × 4 supersampling. Coordinates are in pixels with the origin at the top left.
/// </summary>
public sealed class PixelPainter
{
    private readonly byte[] _rgba;

    public PixelPainter(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public Sprite ToSprite(string name) => new(name, Width, Height, (byte[])_rgba.Clone());

    public void Fill(Color c) => Rect(0, 0, Width, Height, c);

    public void Rect(float x, float y, float w, float h, Color c) => ShapeWithin(c, x, y, x + w, y + h, p => p.X >= x && p.X < x + w && p.Y >= y && p.Y < y + h);

    /// <summary>Horizontal bands from top to bottom, each given as a share of the height.</summary>
    public void HorizontalBands(params (Color Color, float Share)[] bands)
    {
        var y = 0f;
        foreach (var (color, share) in bands)
        {
            Rect(0, y, Width, (share * Height) + 0.5f, color);
            y += share * Height;
        }
    }

    /// <summary>Vertical bands from left to right, each given as a share of the width.</summary>
    public void VerticalBands(params (Color Color, float Share)[] bands)
    {
        var x = 0f;
        foreach (var (color, share) in bands)
        {
            Rect(x, 0, (share * Width) + 0.5f, Height, color);
            x += share * Width;
        }
    }

    public void Disc(float cx, float cy, float r, Color c)
    {
        var reach = MathF.Abs(r);
        ShapeWithin(c, cx - reach, cy - reach, cx + reach, cy + reach, p => Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r);
    }

    public void Ring(float cx, float cy, float r, float thickness, Color c) => ShapeWithin(c, cx - r, cy - r, cx + r, cy + r, p =>
    {
        var d = Vector2.Distance(p, new Vector2(cx, cy));
        return d <= r && d >= r - thickness;
    });

    /// <summary>A five-pointed star of outer radius <paramref name="r"/>, one point up (turned by <paramref name="turnDegrees"/>).</summary>
    public void Star(float cx, float cy, float r, Color c, float turnDegrees = 0)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = ((i * 36) + turnDegrees - 90) * (MathF.PI / 180f);
            var radius = i % 2 == 0 ? r : r * 0.4f;
            points[i] = new Vector2(cx + (MathF.Cos(a) * radius), cy + (MathF.Sin(a) * radius));
        }

        Polygon(points.ToArray(), c);
    }

    /// <summary>A filled polygon (even-odd rule).</summary>
    public void Polygon(Vector2[] points, Color c)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 0)
        {
            return;
        }

        // Outside the points' bounds a horizontal ray crosses the outline an even number of times.
        var min = points[0];
        var max = points[0];
        foreach (var point in points)
        {
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
        }

        ShapeWithin(c, min.X, min.Y, max.X, max.Y, p => Inside(points, p));
    }

    /// <summary>A thick line from a to b.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        var half = thickness * 0.5f;
        var min = Vector2.Min(a, b) - new Vector2(half);
        var max = Vector2.Max(a, b) + new Vector2(half);
        ShapeWithin(c, min.X, min.Y, max.X, max.Y, p =>
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t)) <= thickness * 0.5f;
    });
    }

    public void RoundedRect(float x, float y, float w, float h, float radius, Color c) => ShapeWithin(c, x, y, x + w, y + h, p =>
    {
        var qx = MathF.Max(MathF.Max(x + radius - p.X, p.X - (x + w - radius)), 0);
        var qy = MathF.Max(MathF.Max(y + radius - p.Y, p.Y - (y + h - radius)), 0);
        return p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h && ((qx * qx) + (qy * qy)) <= radius * radius;
    });

    /// <summary>A vertical gradient over a rounded rectangle (button faces).</summary>
    public void RoundedGradient(float x, float y, float w, float h, float radius, Color top, Color bottom)
    {
        for (var row = 0; row < h; row++)
        {
            var c = Color.Lerp(top, bottom, row / MathF.Max(1, h - 1));
            var yy = y + row;
            Shape(c, p =>
            {
                if (p.Y < yy || p.Y >= yy + 1)
                {
                    return false;
                }

                var qx = MathF.Max(MathF.Max(x + radius - p.X, p.X - (x + w - radius)), 0);
                var qy = MathF.Max(MathF.Max(y + radius - p.Y, p.Y - (y + h - radius)), 0);
                return p.X >= x && p.X <= x + w && ((qx * qx) + (qy * qy)) <= radius * radius;
            }, (int)yy, (int)yy + 1, x, x + w);
        }
    }

    /// <summary>Blends <paramref name="c"/> over every pixel by the share of its 16 samples that <paramref name="inside"/> accepts.</summary>
    public void Shape(Color c, Func<Vector2, bool> inside, int rowFrom = 0, int rowTo = int.MaxValue) =>
        Shape(c, inside, rowFrom, rowTo, float.NegativeInfinity, float.PositiveInfinity);

    /// <summary>
    /// <see cref="Shape(Color, Func{Vector2, bool}, int, int)"/> for a shape that lies inside the box from
    /// (<paramref name="left"/>, <paramref name="top"/>) to (<paramref name="right"/>, <paramref name="bottom"/>):
    /// only the pixels that box touches are sampled, so a small shape costs little on a large picture.
    /// </summary>
    public void ShapeWithin(Color c, float left, float top, float right, float bottom, Func<Vector2, bool> inside)
    {
        if (!(top <= bottom))
        {
            return;
        }

        Shape(c, inside, FirstPixel(top, Height), LastPixel(bottom, Height), left, right);
    }

    private void Shape(Color c, Func<Vector2, bool> inside, int rowFrom, int rowTo, float left, float right)
    {
        ArgumentNullException.ThrowIfNull(inside);
        if (!(left <= right))
        {
            return;
        }

        // One pixel of margin either side: the samples sit inside each pixel, and the box may be rounded.
        var columnFrom = FirstPixel(left, Width);
        var columnTo = LastPixel(right, Width);
        for (var y = Math.Max(0, rowFrom); y < Math.Min(Height, rowTo); y++)
        {
            for (var x = columnFrom; x < columnTo; x++)
            {
                var hits = 0;
                for (var s = 0; s < 16; s++)
                {
                    if (inside(new Vector2(x + (((s % 4) + 0.5f) / 4), y + (((s / 4) + 0.5f) / 4))))
                    {
                        hits++;
                    }
                }

                if (hits > 0)
                {
                    Blend(x, y, c, c.A * hits / 16f);
                }
            }
        }
    }

    private static int FirstPixel(float edge, int size) => edge > 1 ? (int)MathF.Min(MathF.Floor(edge) - 1, size) : 0;

    private static int LastPixel(float edge, int size) => edge < size - 1 ? (int)MathF.Max(MathF.Ceiling(edge) + 2, 0) : size;

    private void Blend(int x, int y, Color c, float alpha)
    {
        var i = ((y * Width) + x) * 4;
        var dstA = _rgba[i + 3] / 255f;
        var outA = alpha + (dstA * (1 - alpha));
        if (outA <= 0)
        {
            return;
        }

        for (var k = 0; k < 3; k++)
        {
            var src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            var dst = _rgba[i + k] / 255f;
            _rgba[i + k] = Color.ToByte(((src * alpha) + (dst * dstA * (1 - alpha))) / outA);
        }

        _rgba[i + 3] = Color.ToByte(outA);
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if (((a.Y > p.Y) != (b.Y > p.Y)) && (p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X))
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
