using System.Numerics;
using Ramwheel.Engine.Geometry;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// One piece of geometry a navigation mesh is built from: a mesh or a simple shape, placed in the world
/// by <see cref="Transform"/>, with the area id its walkable cells get. The builder copies what it needs
/// on the main thread when a build starts, so the source may change right after.
/// </summary>
public readonly record struct NavMeshBuildSource(
    NavMeshSourceShape Shape,
    Mesh? Mesh,
    Vector3 Size,
    Matrix4x4 Transform,
    int Area = NavAreas.Walkable)
{
    /// <summary>A mesh placed by <paramref name="transform"/> (usually its object's local-to-world matrix).</summary>
    public static NavMeshBuildSource FromMesh(Mesh mesh, Matrix4x4 transform, int area = NavAreas.Walkable) =>
        new(NavMeshSourceShape.Mesh, mesh, Vector3.Zero, transform, area);

    /// <summary>A box of <paramref name="size"/> centred on the origin of <paramref name="transform"/>.</summary>
    public static NavMeshBuildSource Box(Vector3 size, Matrix4x4 transform, int area = NavAreas.Walkable) =>
        new(NavMeshSourceShape.Box, null, size, transform, area);

    /// <summary>An upright cylinder centred on the origin of <paramref name="transform"/>.</summary>
    public static NavMeshBuildSource Cylinder(float radius, float height, Matrix4x4 transform, int area = NavAreas.Walkable) =>
        new(NavMeshSourceShape.Cylinder, null, new Vector3(radius * 2, height, radius * 2), transform, area);

    /// <summary>
    /// The source for the mesh of <paramref name="filter"/> where its object stands now; false when the
    /// filter holds no mesh.
    /// </summary>
    public static bool TryFromMeshFilter(MeshFilter filter, out NavMeshBuildSource source, int area = NavAreas.Walkable)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (filter.Mesh == null || filter.IsDestroyed)
        {
            source = default;
            return false;
        }

        source = FromMesh(filter.Mesh, filter.Transform.LocalToWorld, area);
        return true;
    }

    /// <summary>The world-space bounds of the source (its local bounds through its matrix).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var local = Shape == NavMeshSourceShape.Mesh
                ? Mesh?.Bounds ?? default
                : new Bounds(-Size * 0.5f, Size * 0.5f);
            return local.Transformed(Transform);
        }
    }
}
