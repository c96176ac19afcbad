namespace Ramwheel.Engine.Scene;

/// <summary>
/// A 2D picture: a name and RGBA pixels (row 0 at the top), made in code or loaded. The renderer
/// uploads the pixels once; <see cref="Version"/> goes up when they change.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Sprite {name}: expected {width * height * 4} bytes, got {Pixels.Length}", nameof(rgba));
        }
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Whatever the renderer keeps for this sprite (a texture handle); engine code never reads it.</summary>
    public object? RendererData { get; set; }

    public override string ToString() => Name;
}
