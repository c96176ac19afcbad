using System.Numerics;

namespace Ramwheel.Engine.Geometry;

/// <summary>Builders of simple meshes, centred on the origin.</summary>
public static class Meshes
{
    /// <summary>An axis-aligned box with flat faces (24 vertices, so each face has its own normals and UVs).</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var vertices = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uvs = new List<Vector2>(24);
        var indices = new List<int>(36);
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            var start = vertices.Count;
            var centre = normal * MathF.Abs(Vector3.Dot(normal, h));
            vertices.Add(centre - u - v);
            vertices.Add(centre + u - v);
            vertices.Add(centre + u + v);
            vertices.Add(centre - u + v);
            for (var i = 0; i < 4; i++)
            {
                normals.Add(normal);
            }

            uvs.Add(new Vector2(0, 1));
            uvs.Add(new Vector2(1, 1));
            uvs.Add(new Vector2(1, 0));
            uvs.Add(new Vector2(0, 0));
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        // u × v points along the normal, so every face winds counter-clockwise seen from outside.
        Face(Vector3.UnitX, new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0));
        Face(-Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        Face(Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z));
        Face(-Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        Face(-Vector3.UnitZ, new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0));
        return new Mesh(name, [.. vertices], [.. indices], [.. normals], [.. uvs]);
    }

    /// <summary>A flat square in the x–z plane facing +y, split into <paramref name="divisions"/>² quads.</summary>
    public static Mesh Plane(float width, float depth, int divisions = 1, string name = "Plane")
    {
        divisions = Math.Max(1, divisions);
        var n = divisions + 1;
        var vertices = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        var normals = new Vector3[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var u = x / (float)divisions;
                var v = z / (float)divisions;
                vertices[(z * n) + x] = new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth);
                uvs[(z * n) + x] = new Vector2(u, v);
                normals[(z * n) + x] = Vector3.UnitY;
            }
        }

        var indices = new int[divisions * divisions * 6];
        var k = 0;
        for (var z = 0; z < divisions; z++)
        {
            for (var x = 0; x < divisions; x++)
            {
                var i = (z * n) + x;
                indices[k++] = i;
                indices[k++] = i + n;
                indices[k++] = i + 1;
                indices[k++] = i + 1;
                indices[k++] = i + n;
                indices[k++] = i + n + 1;
            }
        }

        return new Mesh(name, vertices, indices, normals, uvs);
    }
}
