using Ramwheel.Engine.Scene;
using Raylib_cs;

namespace Ramwheel.Window;

/// <summary>
/// GPU textures of the engine's sprites: uploaded on first use, uploaded again when the sprite's pixels
/// change, and unloaded once the sprite itself is gone (every car of every round wears sprites of its
/// own, so holding them all would grow the texture memory round after round). Mipmaps are made on the CPU and sent with the picture: asking the driver for them costs a
/// shader compile per pixel format on software renderers (about 0.1 s each), the CPU filter well under
/// a millisecond for a sprite.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly List<Slot> _slots = [];

    private sealed class Slot(Sprite sprite)
    {
        public Texture2D Texture;
        public int Version;

        // Weak, so the cache does not keep a sprite alive: the sprite holds its slot, not the other way round.
        public readonly WeakReference<Sprite> Sprite = new(sprite);

        public bool Serves(Sprite sprite) => Sprite.TryGetTarget(out var owner) && ReferenceEquals(owner, sprite);
    }

    /// <summary>Textures held, live or not yet released.</summary>
    public int Count => _slots.Count;

    public Texture2D Get(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (sprite.RendererData is Slot slot && slot.Serves(sprite))
        {
            if (slot.Version != sprite.Version)
            {
                Raylib.UnloadTexture(slot.Texture);
                slot.Texture = Upload(sprite.Width, sprite.Height, sprite.Pixels);
                slot.Version = sprite.Version;
            }

            return slot.Texture;
        }

        ReleaseCollected();
        slot = new Slot(sprite) { Version = sprite.Version, Texture = Upload(sprite.Width, sprite.Height, sprite.Pixels) };
        sprite.RendererData = slot;
        _slots.Add(slot);
        return slot.Texture;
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
                Raylib.UnloadTexture(slot.Texture);
            }
        }

        _slots.RemoveRange(kept, _slots.Count - kept);
    }

    /// <summary>Uploads <paramref name="width"/> × <paramref name="height"/> RGBA pixels with their mipmaps, filtered trilinearly and clamped at the edges.</summary>
    public static Texture2D Upload(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        var size = width * height * 4;
        if (width <= 0 || height <= 0 || rgba.Length < size)
        {
            throw new ArgumentException($"{rgba.Length} bytes do not hold a {width}x{height} RGBA picture", nameof(rgba));
        }

        // raylib grows the picture in place to hold the smaller levels, so it lives in raylib's own memory.
        var image = new Image { Data = Raylib.MemAlloc((uint)size), Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        rgba.AsSpan(0, size).CopyTo(new Span<byte>(image.Data, size));
        if (width > 1 || height > 1)
        {
            Raylib.ImageMipmaps(ref image);
        }

        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var slot in _slots)
        {
            Raylib.UnloadTexture(slot.Texture);
            if (slot.Sprite.TryGetTarget(out var sprite) && ReferenceEquals(sprite.RendererData, slot))
            {
                sprite.RendererData = null;
            }
        }

        _slots.Clear();
    }
}
