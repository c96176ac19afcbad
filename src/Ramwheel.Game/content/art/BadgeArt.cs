/*
 * Paints one square badge sprite per tier on a fresh PixelPainter. The tier picks a row of three
 * colours, then layers go down in order: rim shield, smaller face shield, translucent shine,
 * stars. Later layers cover earlier ones, so the order matters.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The seven tier badges ("UI/Wating/ranklevel_1" to "_7"): a shield in the tier's metal with as many stars as the tier.</summary>
public static class BadgeArt
{
    public const int Tiers = 7;
    private const int Size = 128;

    /// <summary>
    /// Row order is tier order: tier n reads row n - 1, so the table needs Tiers rows.
    /// </summary>
    private static readonly (string Rim, string Face, string Shine)[] Metals =
    [
        ("7A4A1E", "B8733A", "E0A46A"),   // bronze
        ("70808F", "B4C0CC", "E8EEF4"),   // silver
        ("9A6A00", "E5B00B", "FFE27A"),   // gold
        ("2D7F86", "5CC9C9", "B8F2EE"),   // platinum
        ("2046A8", "4E8BF2", "B5D3FF"),   // diamond
        ("5B2A9A", "9B5DE5", "D9C0FF"),   // master
        ("A3161C", "F0463C", "FFB199"),   // champion
    ];

    public static Sprite Badge(int tier)
    {
        tier = Math.Clamp(tier, 1, Tiers);
        var (rimHex, faceHex, shineHex) = Metals[tier - 1];
        Color rim = Color.FromHex(rimHex), face = Color.FromHex(faceHex), shine = Color.FromHex(shineHex);
        var p = new PixelPainter(Size, Size);
        // Shield(7) runs from x 21 to 107 and starts at y 19, the same limits the shine below
        // uses.
        Vector2[] Shield(float inset) =>
        [
            new(14 + inset, 12 + inset), new(114 - inset, 12 + inset), new(114 - inset, 62),
            new(64, 118 - (inset * 1.4f)), new(14 + inset, 62),
        ];
        p.Polygon(Shield(0), rim);
        p.Polygon(Shield(7), face);
        p.ShapeWithin(shine.WithAlpha(0.55f), 21, 19, 107, 40, v => v.Y < 40 && v.X > 21 && v.X < 107 && v.Y > 19 && v.X + (v.Y * 0.6f) < 90);
        var stars = tier;
        var row = Math.Min(stars, 4);
        // Up to four stars sit in the first row and the rest in a second, each row centred on x
        // 64. Tier 6 gives x 34, 54, 74, 94, then 54 and 74.
        for (var i = 0; i < stars; i++)
        {
            var inRow = i < 4 ? row : stars - 4;
            var index = i < 4 ? i : i - 4;
            var y = i < 4 ? 58f : 84f;
            var x = 64 + ((index - ((inRow - 1) * 0.5f)) * 20);
            p.Star(x, y + 1.5f, 10, rim.WithAlpha(0.6f));
            p.Star(x, y, 9, Color.FromHex("FFF6D5"));
        }

        return p.ToSprite($"Badge{tier}");
    }
}
