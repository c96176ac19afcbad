namespace Ramwheel.Engine.Rendering;

/// <summary>What a <see cref="LiquidSurface"/> looks like.</summary>
public enum SurfaceKind
{
    Water,
    Magma,
}
