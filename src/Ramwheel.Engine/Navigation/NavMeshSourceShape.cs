namespace Ramwheel.Engine.Navigation;

/// <summary>What a build source describes.</summary>
public enum NavMeshSourceShape
{
    /// <summary>A triangle mesh in its object's local space.</summary>
    Mesh,

    /// <summary>An axis-aligned box centred on the local origin, of the source's size.</summary>
    Box,

    /// <summary>An upright cylinder centred on the local origin: size x is the diameter, size y the height.</summary>
    Cylinder,
}
