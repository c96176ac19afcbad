/*
 * Compares AtlasTexture.TryLoad with Raylib.LoadTextureFromImage by what their textures draw. The
 * test uploads one mipmapped greyscale image both ways, gives both textures the same swizzle and
 * filter, and passes each to Draw. Draw renders a texture at four sizes off screen and returns the
 * lit pixels, so equal lists mean equal sampling at those sizes. The raylib calls run inside
 * fixture.Run, and the asserts work on the values it returns.
 */
using System.Numerics;
using Raylib_cs;

namespace Ramwheel.Window.Tests;

/// <summary>The font atlas upload into storage made once for all levels samples as raylib's own upload does.</summary>
[Collection(WindowCollection.Name)]
public class AtlasTextureTests(WindowFixture fixture)
{
    [WindowFact]
    public void A_mipmapped_one_channel_image_samples_the_same_at_every_level_as_through_raylib()
    {
        var (loaded, sizes, ours, theirs) = fixture.Run(() =>
        {
            // Rings and a diagonal, so every mipmap level holds a different picture.
            var image = Raylib.GenImageColor(256, 128, Color.Black);
            Raylib.ImageDrawCircle(ref image, 80, 64, 50, Color.White);
            Raylib.ImageDrawCircle(ref image, 80, 64, 30, Color.Black);
            Raylib.ImageDrawLine(ref image, 0, 0, 255, 127, Color.Gray);
            // The conversion to one channel comes before the mipmaps, so the smaller levels are
            // built from the greyscale picture.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayscale);
            Raylib.ImageMipmaps(ref image);
            var ok = AtlasTexture.TryLoad(image, out var mine);
            var reference = Raylib.LoadTextureFromImage(image);
            // Both uploads have read the pixels by now, so the image can go before anything is
            // drawn.
            Raylib.UnloadImage(image);
            try
            {
                foreach (var texture in new[] { mine, reference })
                {
                    AlphaSwizzle.Apply(texture.Id);
                    Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                }

                return (ok, (mine.Width, mine.Height, mine.Mipmaps, reference.Mipmaps), Draw(mine), Draw(reference));
            }
            finally
            {
                Raylib.UnloadTexture(mine);
                Raylib.UnloadTexture(reference);
            }
        });

        Assert.True(loaded);
        // Halving 256 down to 1 gives nine levels: 256, 128, 64, 32, 16, 8, 4, 2, 1.
        Assert.Equal((256, 128, 9, 9), sizes);
        // Two blank drawings would also compare equal, so a minimum of lit pixels is required
        // first.
        Assert.True(ours.Count > 1000, $"only {ours.Count} pixels lit");
        Assert.Equal(theirs, ours);
    }

    /// <summary>The texture drawn white on black at full size and minified to a third, a tenth and a fiftieth; the lit pixels' positions and values.</summary>
    private static List<(int X, int Y, byte Value)> Draw(Texture2D texture)
    {
        var target = Raylib.LoadRenderTexture(420, 140);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            // The four copies stand side by side without touching, at x 0-256, 260-345, 350-376
            // and 380-385, so each lit pixel belongs to one size.
            Raylib.DrawTexturePro(texture, source, new Rectangle(0, 0, 256, 128), Vector2.Zero, 0, Color.White);
            Raylib.DrawTexturePro(texture, source, new Rectangle(260, 0, 85, 43), Vector2.Zero, 0, Color.White);
            Raylib.DrawTexturePro(texture, source, new Rectangle(350, 0, 26, 13), Vector2.Zero, 0, Color.White);
            Raylib.DrawTexturePro(texture, source, new Rectangle(380, 0, 5, 3), Vector2.Zero, 0, Color.White);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var shot = Shot.From(image);
            Raylib.UnloadImage(image);
            var lit = new List<(int, int, byte)>();
            for (var y = 0; y < 140; y++)
            {
                for (var x = 0; x < 420; x++)
                {
                    if (shot[x, y].R > 0)
                    {
                        lit.Add((x, y, shot[x, y].R));
                    }
                }
            }

            return lit;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
