/*
 * Generates the disc mesh as one shared centre vertex followed by rings of equal vertex count,
 * joined by index arithmetic alone. It needs at least one ring, which the centre fan refers to,
 * and three segments to enclose an area; 6 rings of 32 give 193 vertices and 352 triangles.
 */
using System.Numerics;
using Ramwheel.Engine.Geometry;

namespace Ramwheel.Bench.Physics;

/// <summary>A flat round platform at y = 0 facing up, in rings of quads around a centre fan.</summary>
internal static class RoundPlatform
{
    public static Mesh Build(float radius, int rings, int segments)
    {
        var vertices = new List<Vector3> { Vector3.Zero };
        for (var r = 1; r <= rings; r++)
        {
            var ringRadius = radius * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var angle = MathF.Tau * s / segments;
                vertices.Add(new Vector3(MathF.Sin(angle) * ringRadius, 0, MathF.Cos(angle) * ringRadius));
            }
        }

        var indices = new List<int>();
        for (var s = 0; s < segments; s++)
        {
            // Counter-clockwise seen from above, so the faces point up.
            indices.AddRange([0, 1 + s, 1 + ((s + 1) % segments)]);
        }

        for (var r = 1; r < rings; r++)
        {
            // Ring r starts at 1 + (r - 1) × segments: with 32 segments, the first pass joins
            // vertices from 1 to those from 33.
            var inner = 1 + ((r - 1) * segments);
            var outer = 1 + (r * segments);
            for (var s = 0; s < segments; s++)
            {
                // Wraps the last segment to the first, closing the ring without duplicate
                // vertices.
                var next = (s + 1) % segments;
                indices.AddRange([inner + s, outer + s, inner + next]);
                indices.AddRange([inner + next, outer + s, outer + next]);
            }
        }

        return new Mesh("RoundPlatform", [.. vertices], [.. indices]);
    }
}
