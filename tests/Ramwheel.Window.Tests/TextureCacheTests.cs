/*
 * Fills a private `TextureCache` on the window's thread, forces garbage collection and watches
 * which textures remain, then repaints the surviving sprite and asks for it again. The values are
 * gathered inside `fixture.Run` and mostly asserted after it returns.
 */
using System.Runtime.CompilerServices;
using Ramwheel.Engine.Scene;
using Raylib_cs;

namespace Ramwheel.Window.Tests;

/// <summary>The window's sprite textures: made once per sprite, made again when its pixels change, let go when the sprite is.</summary>
[Collection(WindowCollection.Name)]
public class TextureCacheTests(WindowFixture fixture)
{
    [WindowFact]
    public void Textures_of_collected_sprites_are_released_while_live_ones_stay_and_follow_their_pixels()
    {
        var (held, keptSame, changedAgain, halved) = fixture.Run(() =>
        {
            using var cache = new TextureCache();
            var kept = new Sprite("kept", 8, 4, new byte[8 * 4 * 4]);
            var first = cache.Get(kept);
            UploadThrowaways(cache, 6);
            Assert.Equal(7, cache.Count);

            // The second collection reclaims objects that were still held for their finalizers
            // during the first.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            cache.Get(new Sprite("fresh", 2, 2, new byte[16]));
            var held = cache.Count;
            var keptSame = cache.Get(kept).Id == first.Id;

            kept.Pixels[0] = 255;
            kept.MarkChanged();
            var changed = cache.Get(kept);
            // At 2 texels a pixel the 8×4 sprite comes back as its 4×2 copy.
            var half = cache.Get(kept, 2f);
            return (held, keptSame, changed.Id != first.Id && cache.Get(kept).Id == changed.Id, (half.Width, half.Height, half.Mipmaps));
        });

        Assert.Equal(2, held);
        Assert.True(keptSame);
        Assert.True(changedAgain);
        Assert.Equal((4, 2, 1), halved);
    }

    /// <summary>
    /// Without inlining, the throwaway sprites are referenced only from a frame that has ended, so
    /// no leftover local of the caller keeps them alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UploadThrowaways(TextureCache cache, int count)
    {
        for (var i = 0; i < count; i++)
        {
            cache.Get(new Sprite($"throwaway{i}", 16, 16, new byte[16 * 16 * 4]));
        }
    }
}
