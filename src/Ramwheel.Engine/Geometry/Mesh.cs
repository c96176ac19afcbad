using System.Numerics;

namespace Ramwheel.Engine.Geometry;

/// <summary>
/// Triangle geometry in an object's local space, shared by the renderer, the mesh colliders and the
/// navigation-mesh builder. After changing the arrays, call <see cref="MarkChanged"/> so that the
/// users rebuild what they derived from it. Main thread only.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Indices must come in triangles", nameof(indices));
        }

        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices", nameof(indices));
            }
        }

        Name = name;
        Vertices = vertices;
        Indices = indices;
        Normals = normals ?? ComputeNormals(vertices, indices);
        Uvs = uvs ?? new Vector2[vertices.Length];
        Bounds = Bounds.Of(vertices);
    }

    public string Name { get; }

    public Vector3[] Vertices { get; private set; }

    /// <summary>Three indices per triangle, counter-clockwise seen from the front.</summary>
    public int[] Indices { get; private set; }

    public Vector3[] Normals { get; private set; }

    public Vector2[] Uvs { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    public Bounds Bounds { get; private set; }

    /// <summary>Changes whenever the geometry does.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the geometry (normals recomputed unless given).</summary>
    public void Set(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        var fresh = new Mesh(Name, vertices, indices, normals, uvs);
        Vertices = fresh.Vertices;
        Indices = fresh.Indices;
        Normals = fresh.Normals;
        Uvs = fresh.Uvs;
        MarkChanged();
    }

    public void MarkChanged()
    {
        Bounds = Bounds.Of(Vertices);
        Version++;
    }

    /// <summary>The corners of triangle <paramref name="triangle"/>.</summary>
    public (Vector3 A, Vector3 B, Vector3 C) Triangle(int triangle)
    {
        var i = triangle * 3;
        return (Vertices[Indices[i]], Vertices[Indices[i + 1]], Vertices[Indices[i + 2]]);
    }

    private static Vector3[] ComputeNormals(Vector3[] vertices, int[] indices)
    {
        var normals = new Vector3[vertices.Length];
        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = vertices[indices[i]];
            var b = vertices[indices[i + 1]];
            var c = vertices[indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            normals[indices[i]] += n;
            normals[indices[i + 1]] += n;
            normals[indices[i + 2]] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }

        return normals;
    }
}
