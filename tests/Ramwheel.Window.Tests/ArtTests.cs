/*
 * Loads the generated flags, badges, buttons and car skins and checks that those meant to differ
 * do so, then compares the painter's shape methods with a plain test of each pixel. Pictures are
 * compared as Base64 text of their pixels, because strings compare by content while arrays in a
 * set compare by reference. Art gives a test its own registered resources, so nothing loaded in
 * one test carries over to another.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Game;

namespace Ramwheel.Window.Tests;

/// <summary>The art made in code, as the screens load it by resource path (no window needed).</summary>
public class ArtTests
{
    private static Resources Art()
    {
        var resources = new Resources();
        ArtResources.Register(resources);
        return resources;
    }

    [Fact]
    public void Every_catalogue_country_has_its_own_flag_and_other_codes_share_the_neutral_one()
    {
        var resources = Art();
        var neutral = Convert.ToBase64String(resources.LoadSprite("UI/Guoqi/999")!.Pixels);
        Assert.Equal(neutral, Convert.ToBase64String(resources.LoadSprite("UI/Guoqi/420")!.Pixels));
        // Starting with the neutral flag in the set means that a catalogue flag equal to it fails,
        // just like two equal catalogue flags.
        var seen = new HashSet<string> { neutral };
        foreach (var code in FlagArt.Codes)
        {
            var flag = resources.LoadSprite($"UI/Guoqi/{code}")!;
            Assert.Equal((FlagArt.Width, FlagArt.Height), (flag.Width, flag.Height));
            // Add returns false when the same pixels are already in the set, which names the first
            // flag that repeats an earlier one.
            Assert.True(seen.Add(Convert.ToBase64String(flag.Pixels)), $"flag {code} looks like another");
        }
    }

    [Fact]
    public void The_seven_level_badges_differ_and_a_tier_beyond_them_is_a_missing_resource()
    {
        // Capture must begin before the loads, since the missing badge is recognised by the
        // message it logs as well as by the null result.
        using var log = Log.Capture();
        var resources = Art();
        var badges = Enumerable.Range(1, BadgeArt.Tiers).Select(t => Convert.ToBase64String(resources.LoadSprite($"UI/Wating/ranklevel_{t}")!.Pixels)).ToList();
        Assert.Equal(BadgeArt.Tiers, badges.Distinct().Count());
        Assert.Null(resources.LoadSprite("UI/Wating/ranklevel_8"));
        Assert.True(log.Contains("Resource not found: UI/Wating/ranklevel_8"));
        Assert.NotNull(resources.LoadSprite("UI/Common/yes_btn"));
        Assert.NotNull(resources.LoadSprite("UI/Common/yes_btn_disable"));
    }

    [Fact]
    public void Cars_wear_distinct_skins_and_carry_the_parts_a_bumper_car_needs()
    {
        using var scene = new Scene();
        var car = scene.CreateObject("Car");
        CarArt.Build(car, 3);
        Assert.Equal("Car", car.Tag);
        // Names with a slash are paths, so carFace must be a child of carBody and not of the car
        // itself.
        foreach (var part in new[] { "carBody", "carBody/carFace", "Bumper", "Wheel0", "Wheel3", "TailLightL", "TailLightR", "Trail" })
        {
            Assert.NotNull(car.FindChild(part));
        }

        var skins = Enumerable.Range(0, CarArt.SkinCount).Select(s => Convert.ToBase64String(CarArt.BodySkin(s).Pixels)).ToList();
        Assert.Equal(CarArt.SkinCount, skins.Distinct().Count());
    }

    public static TheoryData<string> Shapes() => ["rect", "disc", "ring", "line", "polygon", "star", "rounded", "gradient", "inverted"];

    /// <summary>Each shape, painted by its bounded method and by sampling every pixel with the same test, gives the same pixels, also where it leaves the picture.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_painted_within_its_bounds_matches_sampling_the_whole_picture(string shape)
    {
        // The colour is partly transparent, so a pixel painted twice by a bounded method would
        // come out different; an opaque colour would hide that.
        var color = Color.FromHex("D04020").WithAlpha(0.8f);
        var bounded = new PixelPainter(48, 40);
        var whole = new PixelPainter(48, 40);
        bounded.Fill(Color.FromHex("204060"));
        // A test that accepts each point covers the whole picture, which checks Fill against Shape
        // before the shape itself is painted.
        whole.Shape(Color.FromHex("204060"), _ => true);
        // These points serve the polygon case and reach outside the 48 by 40 picture, at y -6 and
        // x 52. The star case replaces them with its own.
        Vector2[] star = [new(40, -6), new(52, 10), new(44, 30), new(30, 24), new(33.3f, 4.7f)];
        switch (shape)
        {
            case "rect":
                bounded.Rect(-3.3f, 30.6f, 20.2f, 12, color);
                // The rectangle spans x from -3.3 to 16.9 and y from 30.6 to 42.6, so it leaves
                // the picture at the left and bottom. The far edges are exclusive.
                whole.Shape(color, p => p.X >= -3.3f && p.X < -3.3f + 20.2f && p.Y >= 30.6f && p.Y < 42.6f);
                break;
            case "disc":
                bounded.Disc(44.5f, 3.2f, 9.7f, color);
                whole.Shape(color, p => Vector2.DistanceSquared(p, new Vector2(44.5f, 3.2f)) <= 9.7f * 9.7f);
                break;
            case "ring":
                bounded.Ring(20, 20, 19.6f, 3.1f, color);
                // The width of 3.1 is measured inwards from the outer radius, so the ring covers
                // distances from 16.5 to 19.6.
                whole.Shape(color, p => Vector2.Distance(p, new Vector2(20, 20)) is <= 19.6f and >= 19.6f - 3.1f);
                break;
            case "line":
                bounded.Line(new Vector2(2.2f, 37.9f), new Vector2(47.7f, 1.1f), 2.7f, color);
                whole.Shape(color, p =>
                {
                    // The second vector is the end point minus the start point. Clamping t to 0 to
                    // 1 measures the distance to the segment and not the endless line, which gives
                    // round ends, and 1.35 is half the width of 2.7.
                    var (a, ab) = (new Vector2(2.2f, 37.9f), new Vector2(45.5f, -36.8f));
                    var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                    return Vector2.Distance(p, a + (ab * t)) <= 1.35f;
                });
                break;
            case "polygon":
            case "star":
                if (shape == "star")
                {
                    bounded.Star(10.4f, 9.6f, 9.5f, color, 17);
                    star = new Vector2[10];
                    for (var i = 0; i < 10; i++)
                    {
                        // The ten corners lie 36 degrees apart and alternate between radius 9.5
                        // and 3.8. Corner 0 is at 17 - 90 = -73 degrees, which puts it at about
                        // (13.18, 0.52).
                        var a = ((i * 36) + 17f - 90) * (MathF.PI / 180f);
                        var radius = i % 2 == 0 ? 9.5f : 9.5f * 0.4f;
                        star[i] = new Vector2(10.4f + (MathF.Cos(a) * radius), 9.6f + (MathF.Sin(a) * radius));
                    }
                }
                else
                {
                    bounded.Polygon(star, color);
                }

                whole.Shape(color, p =>
                {
                    // Even-odd rule: a ray from the point flips the flag at each edge it crosses,
                    // so an odd number of crossings means inside.
                    var inside = false;
                    for (int i = 0, j = star.Length - 1; i < star.Length; j = i++)
                    {
                        // The first half is true only when the edge's ends lie on different sides
                        // of the point's height. That skips horizontal edges, for which the
                        // division in the second half would be by zero.
                        if (((star[i].Y > p.Y) != (star[j].Y > p.Y)) && (p.X < ((star[j].X - star[i].X) * (p.Y - star[i].Y) / (star[j].Y - star[i].Y)) + star[i].X))
                        {
                            inside = !inside;
                        }
                    }

                    return inside;
                });
                break;
            case "rounded":
            case "gradient":
                var (x, y, w, h, r) = (5.5f, 3.25f, 30.5f, 21f, 8.8f);
                bool Rounded(Vector2 p)
                {
                    // How far the point lies beyond the inner rectangle that holds the corner
                    // centres, or 0 within it. That rectangle runs from x 14.3 to 27.2, so x 10.3
                    // gives 4. Only near a corner are both distances above 0 and the radius test
                    // rounds the shape.
                    var qx = MathF.Max(MathF.Max(x + r - p.X, p.X - (x + w - r)), 0);
                    var qy = MathF.Max(MathF.Max(y + r - p.Y, p.Y - (y + h - r)), 0);
                    return p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h && ((qx * qx) + (qy * qy)) <= r * r;
                }

                if (shape == "rounded")
                {
                    bounded.RoundedRect(x, y, w, h, r, color);
                    whole.Shape(color, Rounded);
                }
                else
                {
                    bounded.RoundedGradient(x, y, w, h, r, color, Color.White);
                    // The height of 21 gives rows 0 to 20 and the blend row / 20, so row 0 has the
                    // first colour, row 10 an even mix and row 20 white.
                    for (var row = 0; row < h; row++)
                    {
                        var yy = y + row;
                        // Each band includes its upper limit and excludes the next, so a point
                        // belongs to one row only and is not blended twice.
                        whole.Shape(Color.Lerp(color, Color.White, row / (h - 1)), p => p.Y >= yy && p.Y < yy + 1 && Rounded(p), (int)yy, (int)yy + 1);
                    }
                }

                break;
            case "inverted":
                // A negative radius still paints the disc of its size, as sampling every pixel does.
                bounded.Disc(24, 20, -6.5f, color);
                whole.Shape(color, p => Vector2.DistanceSquared(p, new Vector2(24, 20)) <= 6.5f * 6.5f);
                break;
        }

        Assert.Equal(Convert.ToBase64String(whole.ToSprite("whole").Pixels), Convert.ToBase64String(bounded.ToSprite("bounded").Pixels));
        // A picture that was never painted must differ from the result, so two blank pictures
        // cannot pass as a match.
        Assert.NotEqual(Convert.ToBase64String(new PixelPainter(48, 40).ToSprite("empty").Pixels), Convert.ToBase64String(bounded.ToSprite("bounded").Pixels));
    }
}
