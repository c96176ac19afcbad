using Ramwheel.Engine.Scene;
using Raylib_cs;

namespace Ramwheel.Window;

/// <summary>GPU textures of the engine's sprites: uploaded on first use, updated when the sprite's pixels change.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly List<Slot> _slots = [];

    private sealed class Slot
    {
        public Texture2D Texture;
        public int Version;
        public Sprite? Sprite;
    }

    public Texture2D Get(Sprite sprite)
    {
        if (sprite.RendererData is Slot slot && ReferenceEquals(slot.Sprite, sprite))
        {
            if (slot.Version != sprite.Version)
            {
                fixed (byte* pixels = sprite.Pixels)
                {
                    Raylib.UpdateTexture(slot.Texture, pixels);
                }

                Raylib.GenTextureMipmaps(ref slot.Texture);
                slot.Version = sprite.Version;
            }

            return slot.Texture;
        }

        slot = new Slot { Sprite = sprite, Version = sprite.Version, Texture = Upload(sprite.Width, sprite.Height, sprite.Pixels) };
        sprite.RendererData = slot;
        _slots.Add(slot);
        return slot.Texture;
    }

    public static Texture2D Upload(int width, int height, byte[] rgba)
    {
        Texture2D texture;
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var slot in _slots)
        {
            Raylib.UnloadTexture(slot.Texture);
            if (slot.Sprite != null && ReferenceEquals(slot.Sprite.RendererData, slot))
            {
                slot.Sprite.RendererData = null;
            }
        }

        _slots.Clear();
    }
}
