/*
 * Draws text through FontLibrary into off-screen targets and checks the pixels and measured
 * widths. Each library is built from the result of FontLibrary.Prepare, which may be given the
 * texts whose characters the fallback font has to cover, and is disposed at the end of its scope.
 * Shot.Of reads a target back once its texture mode has ended. Brightest, Ink and InkOf then
 * reduce the picture to one colour or to a count of lit pixels, so that no test depends on exact
 * glyph shapes.
 */
using System.Numerics;
using Ramwheel.Engine.UI;
using Raylib_cs;

namespace Ramwheel.Window.Tests;

/// <summary>The shipped fonts as the window draws them: glyph coverage only, tinted by the text colour, the background showing through.</summary>
[Collection(WindowCollection.Name)]
public class FontLibraryTests(WindowFixture fixture)
{
    [WindowFact]
    public void Text_draws_in_its_colour_with_the_background_showing_between_the_strokes()
    {
        var (format, stroke, gap, tinted, width) = fixture.Run(() =>
        {
            using var fonts = new FontLibrary(FontLibrary.Prepare());
            var target = Raylib.LoadRenderTexture(160, 120);
            try
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new Color(0, 0, 64, 255));
                fonts.Draw("H", Text.BoldFont, new Vector2(20, 10), 96, Color.White);
                fonts.Draw("H", Text.DefaultFont, new Vector2(100, 10), 48, new Color(255, 0, 0, 255));
                Raylib.EndTextureMode();
                var shot = Shot.Of(target);
                // The big H covers x 28-82, y 24-84: its crossbar at mid height, the gap between its stems above.
                var bold = fonts[Text.BoldFont];
                var crossbar = shot[55, 56];
                var between = shot[55, 38];
                // The smaller H has thin strokes, so the brightest pixel of an area is used
                // instead of one fixed point that might miss them.
                var red = Brightest(shot, 100, 20, 130, 50);
                return (bold.Texture.Format, crossbar, between, red, fonts.Measure("H", Text.BoldFont, 96));
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
        });

        Assert.Equal(PixelFormat.UncompressedGrayscale, format);
        Assert.True(width is > 40 and < 96, $"H is {width} px wide");
        Assert.True(stroke is { R: > 200, G: > 200, B: > 200 }, $"crossbar {stroke}");
        // The gap has to equal the clear colour exactly: if the glyph's empty parts were drawn at
        // all, they would change it.
        Assert.Equal((0, 0, 64), ((int)gap.R, (int)gap.G, (int)gap.B));
        Assert.True(tinted is { R: > 200, G: < 40 }, $"red text {tinted}");
    }

    private static (byte R, byte G, byte B) Brightest(Shot shot, int x0, int y0, int x1, int y1)
    {
        // The search starts from the first pixel, so the corner must lie inside the shot; x1 and
        // y1 are excluded. Brightness is the sum of the channels: the clear colour (0, 0, 64)
        // gives 64 and full red 255, so a stroke wins over the background. On a tie the earlier
        // pixel stays.
        var best = shot[x0, y0];
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = shot[x, y];
                if (c.R + c.G + c.B > best.R + best.G + best.B)
                {
                    best = c;
                }
            }
        }

        return best;
    }

    // DejaVu has no CJK glyphs: without the system CJK font the Chinese log lines showed a row of "?".
    [WindowFact]
    public void Chinese_characters_of_the_covered_texts_draw_from_the_cjk_font_and_others_still_from_ours()
    {
        var (fallback, wide, question, ink, questionInk, latin) = fixture.Run(() =>
        {
            using var fonts = new FontLibrary(FontLibrary.Prepare("准备 打点"));
            var target = Raylib.LoadRenderTexture(200, 80);
            try
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Color.Black);
                fonts.Draw("准", Text.DefaultFont, new Vector2(10, 10), 48, Color.White);
                // The question mark goes into the right half of the target, so each call to Ink
                // below covers one glyph.
                fonts.Draw("?", Text.DefaultFont, new Vector2(110, 10), 48, Color.White);
                Raylib.EndTextureMode();
                var shot = Shot.Of(target);
                return (fonts.HasFallback, fonts.Measure("准备", Text.BoldFont, 48), fonts.Measure("??", Text.BoldFont, 48),
                    Ink(shot, 0, 0, 100, 80), Ink(shot, 100, 0, 200, 80), fonts.Measure("Ready", Text.DefaultFont, 48));
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
        });

        Assert.True(fallback, "no CJK font was loaded (.ci/run installs fonts-droid-fallback)");
        // If the Chinese characters were replaced by question marks, both strings would measure
        // the same and the ratio would be 1, well under 1.4. The ink check below would fail in the
        // same way.
        Assert.True(wide > 1.4f * question, $"two Chinese characters measure {wide} px against {question} px for two question marks");
        Assert.True(ink > 2 * questionInk, $"the character drew {ink} lit pixels, a question mark {questionInk}");
        Assert.InRange(latin, 100, 200);
    }

    // The CJK atlas reaches the GPU after the first frame: once uploaded ahead of any draw it draws the
    // same, and one that was never drawn is freed without touching the GPU.
    [WindowFact]
    public void The_cjk_font_uploaded_after_the_first_frame_draws_as_when_uploaded_on_first_use()
    {
        var (early, late) = fixture.Run(() =>
        {
            // This library is disposed without drawing anything, which covers freeing an atlas
            // that was never used. Nothing is asserted; the step passes if it does not throw or
            // crash.
            using (new FontLibrary(FontLibrary.Prepare("准备")))
            {
            }

            return (InkOf(upfront: true), InkOf(upfront: false));
        });

        // Two blank pictures would have equal counts, so the character must be visible before the
        // two runs are compared.
        Assert.True(early > 50, $"the character drew {early} lit pixels");
        Assert.Equal(late, early);
    }

    private static int InkOf(bool upfront)
    {
        using var fonts = new FontLibrary(FontLibrary.Prepare("准备"));
        if (upfront)
        {
            // Two calls are made before any draw, and the lit count must still equal that of the
            // run that makes none.
            fonts.UploadDeferred();
            fonts.UploadDeferred();
        }

        var target = Raylib.LoadRenderTexture(100, 80);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            fonts.Draw("准", Text.DefaultFont, new Vector2(10, 10), 48, Color.White);
            Raylib.EndTextureMode();
            var shot = Shot.Of(target);

            // White ink, counted on green: an atlas read without its swizzle would draw red.
            var lit = 0;
            for (var y = 0; y < 80; y++)
            {
                for (var x = 0; x < 100; x++)
                {
                    lit += shot[x, y].G > 128 ? 1 : 0;
                }
            }

            return lit;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static int Ink(Shot shot, int x0, int y0, int x1, int y1)
    {
        var lit = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Only red above 128 counts, which is enough for white on black; faint pixels at
                // the edges of strokes are left out. The far edges x1 and y1 are excluded, so
                // neighbouring regions can share a border without counting a pixel twice.
                if (shot[x, y].R > 128)
                {
                    lit++;
                }
            }
        }

        return lit;
    }
}
