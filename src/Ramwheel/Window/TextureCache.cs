using System.Numerics;
using Ramwheel.Engine.Scene;
using Raylib_cs;

namespace Ramwheel.Window;

/// <summary>
/// GPU textures of the engine's sprites: uploaded on first use, uploaded again when the sprite's pixels
/// change, and unloaded once the sprite itself is gone (every car of every round wears sprites of its
/// own, so holding them all would grow the texture memory round after round).
/// A sprite drawn smaller than its size is sampled from a halved copy picked for the whole draw (one
/// copy per power of two, made when first needed) instead of a GPU mipmap chain: a software rasteriser
/// samples a single-level bilinear texture on a fast path and a mipmapped one several times slower,
/// and picking the level per draw looks the same at the sizes the game draws.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Halvings kept at most: enough for a 256-pixel picture drawn 8 pixels wide.</summary>
    public const int MaxLevel = 5;

    private readonly List<Slot> _slots = [];

    private sealed class Slot(Sprite sprite)
    {
        public readonly Texture2D[] Levels = new Texture2D[MaxLevel + 1];
        public int Version;
        public Vector4 Mean;

        // Weak, so the cache does not keep a sprite alive: the sprite holds its slot, not the other way round.
        public readonly WeakReference<Sprite> Sprite = new(sprite);

        public bool Serves(Sprite sprite) => Sprite.TryGetTarget(out var owner) && ReferenceEquals(owner, sprite);

        public void Unload()
        {
            for (var i = 0; i < Levels.Length; i++)
            {
                if (Levels[i].Id != 0)
                {
                    Raylib.UnloadTexture(Levels[i]);
                    Levels[i] = default;
                }
            }
        }
    }

    /// <summary>Sprites whose textures are held, live or not yet released.</summary>
    public int Count => _slots.Count;

    /// <summary>The sprite's texture at full size.</summary>
    public Texture2D Get(Sprite sprite) => Get(sprite, 1f);

    /// <summary>
    /// The sprite's texture for a draw where one screen pixel spans <paramref name="texelsPerPixel"/> of
    /// its pixels: the full picture when drawn at its size or larger, a halved copy per doubling below.
    /// </summary>
    public Texture2D Get(Sprite sprite, float texelsPerPixel) => Get(sprite, texelsPerPixel, out _, allLevels: false);

    /// <inheritdoc cref="Get(Sprite, float)"/>
    /// <param name="mean">The mean of the sprite's pixels (0–1 a channel), what the smallest copy would show.</param>
    /// <param name="allLevels">
    /// Makes every smaller copy with the first (as mipmaps are made), for pictures in the world whose
    /// drawn size changes with distance: then no later frame allocates. Otherwise each copy is made
    /// when first drawn, for the UI, whose pictures keep their size.
    /// </param>
    public Texture2D Get(Sprite sprite, float texelsPerPixel, out Vector4 mean, bool allLevels)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (sprite.RendererData is not Slot slot || !slot.Serves(sprite))
        {
            ReleaseCollected();
            slot = new Slot(sprite) { Version = sprite.Version, Mean = Mean(sprite.Pixels) };
            slot.Levels[0] = Upload(sprite.Width, sprite.Height, sprite.Pixels);
            sprite.RendererData = slot;
            _slots.Add(slot);
        }
        else if (slot.Version != sprite.Version)
        {
            Refresh(slot, sprite);
        }

        var most = MaxLevelOf(sprite.Width, sprite.Height);
        if (allLevels && slot.Levels[most].Id == 0)
        {
            MakeLevels(slot, sprite, most);
        }

        var level = Math.Min(LevelFor(texelsPerPixel), most);
        if (slot.Levels[level].Id == 0)
        {
            var (w, h, pixels) = Halve(sprite.Width, sprite.Height, sprite.Pixels, level);
            slot.Levels[level] = Upload(w, h, pixels);
        }

        mean = slot.Mean;
        return slot.Levels[level];
    }

    /// <summary>Makes the missing copies down to <paramref name="most"/>, each halved from the one before.</summary>
    private static void MakeLevels(Slot slot, Sprite sprite, int most)
    {
        var (w, h, pixels) = (sprite.Width, sprite.Height, sprite.Pixels);
        for (var level = 1; level <= most; level++)
        {
            (w, h, pixels) = Halve(w, h, pixels, 1);
            if (slot.Levels[level].Id == 0)
            {
                slot.Levels[level] = Upload(w, h, pixels);
            }
        }
    }

    /// <summary>The level a draw samples: the nearest power of two below the picture's size (as nearest-mipmap sampling picks it).</summary>
    public static int LevelFor(float texelsPerPixel)
    {
        if (!(texelsPerPixel > 1.41f))
        {
            return 0;
        }

        return Math.Min(MaxLevel, (int)MathF.Floor(MathF.Log2(texelsPerPixel) + 0.5f));
    }

    /// <summary>The smallest level still at least 2 pixels along both sides.</summary>
    private static int MaxLevelOf(int width, int height)
    {
        var level = 0;
        while (level < MaxLevel && Math.Min(width, height) >> (level + 1) >= 2)
        {
            level++;
        }

        return level;
    }

    private static void Refresh(Slot slot, Sprite sprite)
    {
        // The smaller copies are made again from the new pixels when next drawn.
        slot.Unload();
        slot.Levels[0] = Upload(sprite.Width, sprite.Height, sprite.Pixels);
        slot.Version = sprite.Version;
        slot.Mean = Mean(sprite.Pixels);
    }

    /// <summary>Unloads the textures of sprites the garbage collector has taken; runs before each new upload.</summary>
    public void ReleaseCollected()
    {
        var kept = 0;
        for (var i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            if (slot.Sprite.TryGetTarget(out _))
            {
                _slots[kept++] = slot;
            }
            else
            {
                slot.Unload();
            }
        }

        _slots.RemoveRange(kept, _slots.Count - kept);
    }

    /// <summary>The mean of RGBA pixels, 0–1 a channel.</summary>
    public static Vector4 Mean(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        long r = 0, g = 0, b = 0, a = 0;
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            r += rgba[i];
            g += rgba[i + 1];
            b += rgba[i + 2];
            a += rgba[i + 3];
        }

        var n = Math.Max(1, rgba.Length / 4) * 255f;
        return new Vector4(r / n, g / n, b / n, a / n);
    }

    /// <summary>RGBA pixels halved <paramref name="times"/> times, each output pixel the mean of a 2×2 block (edges clamped).</summary>
    public static (int Width, int Height, byte[] Pixels) Halve(int width, int height, byte[] rgba, int times)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        var (w, h, pixels) = (width, height, rgba);
        for (var t = 0; t < times; t++)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            var next = new byte[nw * nh * 4];
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(y * 2, h - 1);
                var y1 = Math.Min((y * 2) + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(x * 2, w - 1);
                    var x1 = Math.Min((x * 2) + 1, w - 1);
                    var a = ((y0 * w) + x0) * 4;
                    var b = ((y0 * w) + x1) * 4;
                    var c = ((y1 * w) + x0) * 4;
                    var d = ((y1 * w) + x1) * 4;
                    var o = ((y * nw) + x) * 4;
                    for (var k = 0; k < 4; k++)
                    {
                        next[o + k] = (byte)((pixels[a + k] + pixels[b + k] + pixels[c + k] + pixels[d + k] + 2) / 4);
                    }
                }
            }

            (w, h, pixels) = (nw, nh, next);
        }

        return (w, h, pixels);
    }

    /// <summary>Uploads RGBA pixels as a single-level texture with bilinear filtering and clamped edges.</summary>
    public static Texture2D Upload(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes do not hold a {width}x{height} RGBA picture", nameof(rgba));
        }

        Texture2D texture;
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var slot in _slots)
        {
            slot.Unload();
            if (slot.Sprite.TryGetTarget(out var sprite) && ReferenceEquals(sprite.RendererData, slot))
            {
                sprite.RendererData = null;
            }
        }

        _slots.Clear();
    }
}
