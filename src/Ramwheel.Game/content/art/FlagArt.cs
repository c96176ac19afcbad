/*
 * Paints a small flag for a calling code by stacking simple shapes on a fresh PixelPainter. One
 * switch picks the drawing: plain bands for simple flags, and bands or a fill with crosses, stars,
 * discs or stripes on top for the others. Later shapes cover earlier ones, so the order of calls
 * inside a case is part of the picture. After the switch, every flag gets the same border and
 * becomes a sprite, which ArtResources rewraps under its resource path.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// Flags drawn in code, keyed by international calling code ("UI/Guoqi/86"): simple, recognisable
/// colour fields for the countries of the car catalogue, and a neutral flag for any other code.
/// </summary>
public static class FlagArt
{
    /// <summary>
    /// The cases mix these constants with literal pixel positions chosen for a 60 by 40 canvas,
    /// such as the centre (30, 20). Changing the size here alone would stretch bands and stripes
    /// but leave discs, stars and cantons where they are.
    /// </summary>
    public const int Width = 60;
    public const int Height = 40;

    /// <summary>The calling codes that have their own flag.</summary>
    public static readonly int[] Codes = [1, 7, 30, 31, 32, 33, 34, 39, 41, 44, 49, 52, 54, 55, 56, 61, 81, 82, 86, 98, 213, 225, 226, 233, 234, 351, 385, 387, 504, 506, 598];

    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// A code without a case gets the neutral flag rather than null or an exception. Each call
    /// paints again from scratch, so a caller that wants to reuse a flag has to keep the sprite.
    /// </summary>
    public static Sprite Flag(int code)
    {
        var p = new PixelPainter(Width, Height);
        // Shades shared by several cases; a flag that needs its own tone calls C directly.
        Color red = C("D52B1E"), white = C("FFFFFF"), blue = C("0039A6"), green = C("009246"), yellow = C("FFD100"), black = C("111111");
        switch (code)
        {
            case 1:
                // Thirteen stripes of about 3.08 pixels, starting and ending with red. Each is
                // half a pixel taller than its step, so no gap shows at fractional edges, and the
                // next stripe paints over the excess.
                for (var i = 0; i < 13; i++)
                {
                    p.Rect(0, i * Height / 13f, Width, (Height / 13f) + 0.5f, i % 2 == 0 ? C("B22234") : white);
                }

                // The canton is 21.5 high, about seven stripes (7 × 3.08), so its lower edge meets
                // a stripe boundary.
                p.Rect(0, 0, 26, 21.5f, C("3C3B6E"));
                for (var y = 0; y < 4; y++)
                {
                    for (var x = 0; x < 5; x++)
                    {
                        p.Disc(3 + (x * 5), 3 + (y * 5), 1.1f, white);
                    }
                }

                break;
            case 7: p.HorizontalBands((white, 1 / 3f), (C("0039A6"), 1 / 3f), (red, 1 / 3f)); break;
            case 30:
                for (var i = 0; i < 9; i++)
                {
                    p.Rect(0, i * Height / 9f, Width, (Height / 9f) + 0.5f, i % 2 == 0 ? C("0D5EAF") : white);
                }

                // The canton spans five of the nine stripes (5 × 4.44 = 22.2). The cross arms are
                // one stripe thick and start two stripes in, at 8.9, which centres them.
                p.Rect(0, 0, 22.2f, 22.2f, C("0D5EAF"));
                p.Rect(8.9f, 0, 4.4f, 22.2f, white);
                p.Rect(0, 8.9f, 22.2f, 4.4f, white);
                break;
            case 31: p.HorizontalBands((C("AE1C28"), 1 / 3f), (white, 1 / 3f), (C("21468B"), 1 / 3f)); break;
            case 32: p.VerticalBands((black, 1 / 3f), (C("FDDA24"), 1 / 3f), (C("EF3340"), 1 / 3f)); break;
            case 33: p.VerticalBands((C("0055A4"), 1 / 3f), (white, 1 / 3f), (C("EF4135"), 1 / 3f)); break;
            case 34: p.HorizontalBands((C("AA151B"), 0.25f), (C("F1BF00"), 0.5f), (C("AA151B"), 0.25f)); break;
            case 39: p.VerticalBands((green, 1 / 3f), (white, 1 / 3f), (C("CE2B37"), 1 / 3f)); break;
            case 41:
                p.Fill(C("DA291C"));
                p.Rect(26, 8, 8, 24, white);
                p.Rect(18, 16, 24, 8, white);
                break;
            case 44:
                p.Fill(C("012169"));
                // The order matters: white diagonals, thinner red ones on top, then the white
                // upright cross over both, and its red core last. The width differences leave the
                // white edges, for example (12 - 7) / 2 = 2.5 pixels on each side of the upright
                // red bars.
                p.Line(new Vector2(0, 0), new Vector2(Width, Height), 8, white);
                p.Line(new Vector2(Width, 0), new Vector2(0, Height), 8, white);
                p.Line(new Vector2(0, 0), new Vector2(Width, Height), 2.6f, C("C8102E"));
                p.Line(new Vector2(Width, 0), new Vector2(0, Height), 2.6f, C("C8102E"));
                p.Rect(24, 0, 12, Height, white);
                p.Rect(0, 14, Width, 12, white);
                p.Rect(26.5f, 0, 7, Height, C("C8102E"));
                p.Rect(0, 16.5f, Width, 7, C("C8102E"));
                break;
            case 49: p.HorizontalBands((black, 1 / 3f), (C("DD0000"), 1 / 3f), (C("FFCE00"), 1 / 3f)); break;
            case 52:
                p.VerticalBands((C("006847"), 1 / 3f), (white, 1 / 3f), (C("CE1126"), 1 / 3f));
                p.Disc(30, 20, 5.5f, C("8C6A2F"));
                p.Disc(30, 21, 3, C("3E7C3A"));
                break;
            case 54:
                p.HorizontalBands((C("74ACDF"), 1 / 3f), (white, 1 / 3f), (C("74ACDF"), 1 / 3f));
                p.Disc(30, 20, 4.5f, C("F6B40E"));
                break;
            case 55:
                p.Fill(C("009C3B"));
                p.Polygon([new(30, 4), new(56, 20), new(30, 36), new(4, 20)], C("FFDF00"));
                p.Disc(30, 20, 8.5f, C("002776"));
                p.Line(new Vector2(22, 18), new Vector2(38, 22), 1.6f, white);
                break;
            case 56:
                p.HorizontalBands((white, 0.5f), (C("D52B1E"), 0.5f));
                p.Rect(0, 0, 20, 20, C("0039A6"));
                p.Star(10, 10.5f, 5.5f, white);
                break;
            case 61:
                p.Fill(C("00247D"));
                p.Rect(0, 0, 30, 20, C("00247D"));
                // The crosses stay in the top left quarter, 30 by 20, at half the widths of case
                // 44 and without red diagonals.
                p.Line(new Vector2(0, 0), new Vector2(30, 20), 4, white);
                p.Line(new Vector2(30, 0), new Vector2(0, 20), 4, white);
                p.Rect(12, 0, 6, 20, white);
                p.Rect(0, 7, 30, 6, white);
                p.Rect(13.5f, 0, 3, 20, C("CF142B"));
                p.Rect(0, 8.5f, 30, 3, C("CF142B"));
                p.Star(15, 30, 5, white);
                p.Star(46, 10, 3, white);
                p.Star(52, 22, 3, white);
                p.Star(40, 24, 3, white);
                p.Star(46, 33, 3, white);
                break;
            case 81:
                p.Fill(white);
                p.Disc(30, 20, 12, C("BC002D"));
                break;
            case 82:
                p.Fill(white);
                // Both shapes test the same circle of radius 10 (100 is the radius squared) and
                // split it along a sloping line through the centre, at y 18 on the left rim and y
                // 22 on the right. The tests < and >= are complementary, so no pixel in the circle
                // is missed or painted twice.
                p.Shape(C("CD2E3A"), v => Vector2.DistanceSquared(v, new Vector2(30, 20)) <= 100 && v.Y < 20 + ((v.X - 30) * 0.2f));
                p.Shape(C("0047A0"), v => Vector2.DistanceSquared(v, new Vector2(30, 20)) <= 100 && v.Y >= 20 + ((v.X - 30) * 0.2f));
                foreach (var (x, y) in new[] { (8f, 6f), (48f, 6f), (8f, 30f), (48f, 30f) })
                {
                    p.Rect(x, y, 4, 4, black);
                }

                break;
            case 86:
                p.Fill(C("EE1C25"));
                p.Star(10, 10, 6, C("FFFF00"));
                p.Star(20, 4, 2, C("FFFF00"), 20);
                p.Star(24, 8, 2, C("FFFF00"), 40);
                p.Star(24, 13, 2, C("FFFF00"));
                p.Star(20, 17, 2, C("FFFF00"), 20);
                break;
            case 98:
                p.HorizontalBands((C("239F40"), 1 / 3f), (white, 1 / 3f), (C("DA0000"), 1 / 3f));
                p.Disc(30, 20, 4, C("DA0000"));
                p.Disc(30, 20, 2.4f, white);
                break;
            case 213:
                p.VerticalBands((C("006233"), 0.5f), (white, 0.5f));
                p.Disc(30, 20, 9, C("D21034"));
                // White discs shifted right cut the red disc into a crescent: its left side keeps
                // 4.5 pixels (x 21 to 25.5), while the right side is open.
                p.Disc(33, 20, 7.5f, white);
                p.Disc(33.5f, 20, 7.5f, white);
                p.Star(35, 20, 4, C("D21034"), -18);
                break;
            case 225: p.VerticalBands((C("F77F00"), 1 / 3f), (white, 1 / 3f), (C("009E60"), 1 / 3f)); break;
            case 226:
                p.HorizontalBands((C("EF2B2D"), 0.5f), (C("009E49"), 0.5f));
                p.Star(30, 20, 6, C("FCD116"));
                break;
            case 233:
                p.HorizontalBands((C("CE1126"), 1 / 3f), (C("FCD116"), 1 / 3f), (C("006B3F"), 1 / 3f));
                p.Star(30, 20, 6, black);
                break;
            case 234: p.VerticalBands((C("008751"), 1 / 3f), (white, 1 / 3f), (C("008751"), 1 / 3f)); break;
            case 351:
                p.VerticalBands((C("006600"), 0.4f), (C("FF0000"), 0.6f));
                // The disc is centred on the seam between the bands, since 0.4 × 60 = 24.
                p.Disc(24, 20, 8, C("FFCC00"));
                p.Disc(24, 20, 5, C("FF0000"));
                p.Rect(22, 17, 4, 6, white);
                break;
            case 385:
                p.HorizontalBands((C("FF0000"), 1 / 3f), (white, 1 / 3f), (C("171796"), 1 / 3f));
                p.Rect(23, 9, 14, 16, white);
                // Only the red cells are painted; the white board beneath supplies the others.
                // Four cells of 3.5 by 4 fill its 14 by 16 exactly, with red in the top left
                // corner.
                for (var y = 0; y < 4; y++)
                {
                    for (var x = 0; x < 4; x++)
                    {
                        if ((x + y) % 2 == 0)
                        {
                            p.Rect(23 + (x * 3.5f), 9 + (y * 4), 3.5f, 4, C("FF0000"));
                        }
                    }
                }

                break;
            case 387:
                p.Fill(C("002395"));
                p.Polygon([new(16, 0), new(46, 0), new(46, 40)], C("FECB00"));
                // The stars step 5 right and 6 down, from (10, 1) to (40, 37), keeping to the left
                // of the triangle's slanted edge.
                for (var i = 0; i < 7; i++)
                {
                    p.Star(10 + (i * 5), 1 + (i * 6), 2.2f, white);
                }

                break;
            case 504:
                p.HorizontalBands((C("0073CF"), 1 / 3f), (white, 1 / 3f), (C("0073CF"), 1 / 3f));
                foreach (var (x, y) in new[] { (30f, 20f), (24f, 17f), (36f, 17f), (24f, 23f), (36f, 23f) })
                {
                    p.Star(x, y, 2, C("0073CF"));
                }

                break;
            // The fractions add up to 1, with the middle band twice as tall as each of the others.
            case 506: p.HorizontalBands((C("002B7F"), 1 / 6f), (white, 1 / 6f), (C("CE1126"), 1 / 3f), (white, 1 / 6f), (C("002B7F"), 1 / 6f)); break;
            case 598:
                for (var i = 0; i < 9; i++)
                {
                    p.Rect(0, i * Height / 9f, Width, (Height / 9f) + 0.5f, i % 2 == 0 ? white : C("0038A8"));
                }

                // Covers the first five stripes (5 × 4.44 = 22.2), so the sun lies on plain white.
                p.Rect(0, 0, 22, 22.2f, white);
                p.Disc(11, 11, 6, C("FCD116"));
                break;
            default:
                p.Fill(C("5B6B82"));
                p.Ring(30, 20, 11, 2, C("DDE3EC"));
                p.Rect(19, 19, 22, 2, C("DDE3EC"));
                // Draws the outline of an upright ellipse with half-axes 5 and 11 (25 and 121 are
                // their squares). The expression is 1 on the ellipse itself, and the 0.25
                // tolerance gives the line its thickness: along the horizontal axis it covers
                // distances of about 4.3 to 5.6 from the centre.
                p.Shape(C("DDE3EC"), v => MathF.Abs(((v.X - 30) * (v.X - 30) / 25f) + ((v.Y - 20) * (v.Y - 20) / 121f) - 1) < 0.25f);
                break;
        }

        // A thin dark border keeps light flags readable on light panels.
        p.Shape(new Color(0, 0, 0, 0.25f), v => v.X < 1 || v.Y < 1 || v.X >= Width - 1 || v.Y >= Height - 1);
        // This name, such as "Flag86", is not the resource path; ArtResources builds another
        // sprite from these pixels, named after the path.
        return p.ToSprite($"Flag{code}");
    }
}
