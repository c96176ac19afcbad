using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Rendering;

/// <summary>
/// A moving water or magma surface: a square in its object's x–z plane whose waves and glints the
/// renderer animates with scene time (the game's own trigger volume, not this, decides what falls in).
/// </summary>
public sealed class LiquidSurface : Component
{
    public SurfaceKind Kind { get; set; } = SurfaceKind.Water;

    /// <summary>Side of the square, in world units.</summary>
    public float Size { get; set; } = 400f;

    /// <summary>Wave height in world units.</summary>
    public float WaveHeight { get; set; } = 0.35f;

    /// <summary>Wave speed multiplier (1 is a calm sea).</summary>
    public float WaveSpeed { get; set; } = 1f;

    /// <summary>The colour seen looking straight down (deep water, glowing magma).</summary>
    public Color DeepColor { get; set; } = Color.FromBytes(18, 84, 140);

    /// <summary>The colour at wave crests and grazing angles.</summary>
    public Color ShallowColor { get; set; } = Color.FromBytes(64, 170, 210);

    /// <summary>Sets the colours that suit <paramref name="kind"/>.</summary>
    public void UseDefaults(SurfaceKind kind)
    {
        Kind = kind;
        if (kind == SurfaceKind.Magma)
        {
            DeepColor = Color.FromBytes(120, 18, 4);
            ShallowColor = Color.FromBytes(255, 150, 20);
            WaveHeight = 0.25f;
            WaveSpeed = 0.4f;
        }
        else
        {
            DeepColor = Color.FromBytes(18, 84, 140);
            ShallowColor = Color.FromBytes(64, 170, 210);
            WaveHeight = 0.35f;
            WaveSpeed = 1f;
        }
    }
}
