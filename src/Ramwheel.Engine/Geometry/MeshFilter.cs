namespace Ramwheel.Engine.Geometry;

/// <summary>Holds the mesh of its object, for whatever draws it, collides with it or walks on it.</summary>
public sealed class MeshFilter : Scene.Component
{
    public Mesh? Mesh { get; set; }
}
