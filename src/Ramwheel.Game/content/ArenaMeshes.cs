/*
 * Builds a closed, flat-shaded disc mesh by filling matching position, normal and texture lists
 * plus one index list. The two caps come first, each a fan around a centre vertex, followed by one
 * quad per side. Caps and sides repeat the rim positions because each needs its own normals and
 * texture coordinates. With 24 segments that gives 50 cap and 96 side vertices.
 */
using System.Numerics;
using Ramwheel.Engine.Geometry;

namespace Ramwheel.Game;

/// <summary>Platform meshes the box builder does not make.</summary>
public static class ArenaMeshes
{
    /// <summary>An upright disc (a flat cylinder) centred on the origin, with <paramref name="segments"/> sides.</summary>
    public static Mesh Disc(float radius, float height, int segments, string name = "Disc")
    {
        var h = height * 0.5f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var (y, up) in new[] { (h, 1f), (-h, -1f) })
        {
            // Index of this cap's centre, 0 for the top and segments + 1 for the bottom; the fan
            // indices below count from it.
            var centre = vertices.Count;
            vertices.Add(new Vector3(0, y, 0));
            normals.Add(new Vector3(0, up, 0));
            uvs.Add(new Vector2(0.5f, 0.5f));
            for (var i = 0; i < segments; i++)
            {
                var a = i * MathF.Tau / segments;
                vertices.Add(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius));
                normals.Add(new Vector3(0, up, 0));
                // Maps the rim to a circle of radius 0.5 around the texture's middle, whatever the
                // disc's radius.
                uvs.Add(new Vector2(0.5f + (MathF.Sin(a) * 0.5f), 0.5f + (MathF.Cos(a) * 0.5f)));
            }

            for (var i = 0; i < segments; i++)
            {
                var a = centre + 1 + i;
                // Wraps the last triangle to the first rim vertex: with 24 segments, i = 23 gives
                // centre + 1.
                var b = centre + 1 + ((i + 1) % segments);
                // Counter-clockwise seen from outside: the top from above, the bottom from below.
                indices.AddRange(up > 0 ? [centre, a, b] : [centre, b, a]);
            }
        }

        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            // The normal at the side's middle angle goes to all four corners, which keeps the side
            // flat.
            var n = new Vector3(MathF.Sin((a0 + a1) * 0.5f), 0, MathF.Cos((a0 + a1) * 0.5f));
            var start = vertices.Count;
            vertices.Add(new Vector3(MathF.Sin(a0) * radius, h, MathF.Cos(a0) * radius));
            vertices.Add(new Vector3(MathF.Sin(a1) * radius, h, MathF.Cos(a1) * radius));
            vertices.Add(new Vector3(MathF.Sin(a1) * radius, -h, MathF.Cos(a1) * radius));
            vertices.Add(new Vector3(MathF.Sin(a0) * radius, -h, MathF.Cos(a0) * radius));
            for (var k = 0; k < 4; k++)
            {
                normals.Add(n);
            }

            uvs.AddRange([new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
            indices.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }

        return new Mesh(name, [.. vertices], [.. indices], [.. normals], [.. uvs]);
    }
}
