/*
 * Checks the smaller copies of a sprite at three depths: the arithmetic that picks and makes them,
 * the textures a cache hands out, and the pixels that reach the screen. The arithmetic tests call
 * static methods of `TextureCache` and need no window. The others do their raylib work inside
 * `fixture.Run`, on the thread that owns the window, and compare the returned values afterwards.
 * Both repaint tests overwrite `Pixels` in place and then call `MarkChanged`.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;
using Raylib_cs;
using Image = Ramwheel.Engine.UI.Image;

namespace Ramwheel.Window.Tests;

/// <summary>Sprites drawn smaller than their size come from halved copies: how those are made and picked, and that they follow repainted pixels.</summary>
[Collection(WindowCollection.Name)]
public class TextureLevelTests(WindowFixture fixture)
{
    /// <summary>
    /// The finite cases agree with rounding the base-2 logarithm: 1.4 gives 0.49 and level 0, 1.5
    /// gives 0.58 and level 1, 2.8 gives 1.49 and level 1, 3 gives 1.58 and level 2. Huge and
    /// infinite ratios stop at `MaxLevel`, and NaN falls back to the full-size sprite.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 0)]
    [InlineData(1.4f, 0)]
    [InlineData(1.5f, 1)]
    [InlineData(2.8f, 1)]
    [InlineData(3f, 2)]
    [InlineData(8f, 3)]
    [InlineData(1e6f, TextureCache.MaxLevel)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, TextureCache.MaxLevel)]
    public void A_draw_samples_the_copy_nearest_its_size(float texelsPerPixel, int level) =>
        Assert.Equal(level, TextureCache.LevelFor(texelsPerPixel));

    [Fact]
    public void Halving_averages_each_two_by_two_block_and_clamps_at_an_odd_edge()
    {
        // 3×2: a red pair, a blue pair, and a lone green column that the edge repeats.
        byte[] rgba =
        [
            255, 0, 0, 255,   255, 0, 0, 255,   0, 255, 0, 255,
            0, 0, 255, 255,   0, 0, 255, 255,   0, 255, 0, 0,
        ];
        // Width 3 halves to 1, so the single result pixel covers the first two columns: red is
        // (255 + 255 + 0 + 0) / 4 = 127.5, rounded to 128, and blue likewise.
        var (w, h, pixels) = TextureCache.Halve(3, 2, rgba, 1);
        Assert.Equal((1, 1), (w, h));
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, pixels);

        // Three halvings go 8×4, 4×2, 2×1, 1×1: a side that has reached 1 stays there instead of
        // becoming 0.
        var (w2, h2, twice) = TextureCache.Halve(8, 4, new byte[8 * 4 * 4], 3);
        Assert.Equal((1, 1, 4), (w2, h2, twice.Length));
    }

    [WindowFact]
    public void A_sprite_drawn_small_shows_its_new_pixels_in_the_next_frame_after_a_repaint()
    {
        var (before, after, centre) = fixture.Run(() =>
        {
            var window = fixture.Window;
            var scene = window.Scene;
            var sprite = Shot.Solid(256, 255, 0, 0);
            var obj = scene.CreateObject("LevelProbe", scene.Find("Canvas"));
            var rect = obj.AddComponent<RectTransform>();
            // 256 texels over 40 canvas units is 6.4 texels a pixel at a scale of 1, enough to
            // draw from a smaller copy.
            rect.SetAnchor(new Vector2(1, 0), new Vector2(40, 40), new Vector2(-60, 60));
            obj.AddComponent<Image>().Sprite = sprite;
            try
            {
                var first = Shot.Capture(window);
                var p = sprite.Pixels;
                for (var i = 0; i < p.Length; i += 4)
                {
                    (p[i], p[i + 1], p[i + 2]) = (0, 255, 0);
                }

                sprite.MarkChanged();
                var second = Shot.Capture(window);
                var r = rect.CanvasRect;
                var k = rect.Canvas!.ScaleFactor;
                // Canvas y grows upwards and screenshot rows count downwards, hence the
                // subtraction: on a 720-pixel screen at scale 0.5, a centre at y 60 lies on row
                // 720 - 30 = 690.
                return (first, second, new Vector2(r.Center.X * k, rect.Canvas.ScreenSize.Y - (r.Center.Y * k)));
            }
            finally
            {
                // The scene is shared with other tests, so the probe is removed and a frame run
                // before the window is handed back.
                obj.Destroy();
                window.Frame(WindowFixture.Frame);
            }
        });

        var (x, y) = ((int)centre.X, (int)centre.Y);
        // The 8×8 box stays inside the sprite, clear of its edges. `Share` returns 0 for a box
        // outside the shot, so a misplaced centre fails too.
        Assert.True(before.Share(x - 4, y - 4, x + 4, y + 4, static (r, g, b) => r > 200 && g < 60) > 0.9f, "the small image is not red");
        Assert.True(after.Share(x - 4, y - 4, x + 4, y + 4, static (r, g, b) => g > 200 && r < 60) > 0.9f, "the repainted image still shows its old pixels");
    }

    [WindowFact]
    public void Every_smaller_copy_made_up_front_for_the_world_follows_a_repaint()
    {
        var colours = fixture.Run(() =>
        {
            using var cache = new TextureCache();
            var sprite = Shot.Solid(64, 255, 0, 0);
            var seen = new List<(int Level, byte R, byte G)>();
            // Both passes use the same cache and sprite, so the second meets copies the first has
            // already made.
            foreach (var repaint in new[] { false, true })
            {
                if (repaint)
                {
                    var p = sprite.Pixels;
                    for (var i = 0; i < p.Length; i += 4)
                    {
                        (p[i], p[i + 1]) = (0, 255);
                    }

                    sprite.MarkChanged();
                }

                foreach (var texelsPerPixel in new[] { 1f, 2f, 8f })
                {
                    var texture = cache.Get(sprite, texelsPerPixel, out _, allLevels: true);
                    var image = Raylib.LoadImageFromTexture(texture);
                    try
                    {
                        var c = Raylib.GetImageColor(image, 0, 0);
                        // The tuple's `Level` holds the reduction factor, not the level index:
                        // widths 64, 32 and 8 give 1, 2 and 8. One pixel is enough because the
                        // sprite has a single colour.
                        seen.Add((64 / texture.Width, c.R, c.G));
                    }
                    finally
                    {
                        Raylib.UnloadImage(image);
                    }
                }
            }

            return seen;
        });

        Assert.Equal(new[] { (1, 255, 0), (2, 255, 0), (8, 255, 0), (1, 0, 255), (2, 0, 255), (8, 0, 255) }, colours.Select(c => (c.Level, (int)c.R, (int)c.G)));
    }
}
