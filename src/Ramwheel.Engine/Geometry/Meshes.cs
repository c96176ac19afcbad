/*
 * Computes vertex positions, normals, UVs and triangle indices for basic solids and a flat grid
 * from a few sizes. Box and Plane fill their own buffers and hand them to Mesh, while the rounded
 * and round shapes append to a MeshBuilder made for the call and finish with Build. Cylinder goes
 * through Frustum, which closes its ends with Cap, and Sphere goes through Capsule. The triangle
 * loops find vertices purely by arithmetic on the order they were added, so a vertex loop and its
 * index loop must change together. Triangles wind counter-clockwise seen from the side the normals
 * point to. No state is kept between calls.
 */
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
        // Adds one face from its outward normal and two half-edge vectors. For a size of (2, 4,
        // 6), h is (1, 2, 3), so the +x face has its centre at (1, 0, 0), u = (0, 0, -3) and v =
        // (0, 2, 0), and its first corner is (1, -2, 3).
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            var start = vertices.Count;
            // The dot product picks the half size along the face's axis; Abs keeps it positive for
            // the negative normals, which already carry the sign.
            var centre = normal * MathF.Abs(Vector3.Dot(normal, h));
            vertices.Add(centre - u - v);
            vertices.Add(centre + u - v);
            vertices.Add(centre + u + v);
            vertices.Add(centre - u + v);
            for (var i = 0; i < 4; i++)
            {
                normals.Add(normal);
            }

            // Same order as the four corners above: the -v edge gets texture v = 1 and the +v edge
            // gets 0.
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
        // A row of quads needs one more vertex than it has quads: 2 divisions give n = 3, so 9
        // shared vertices and 24 indices.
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
                // i is the quad's corner at lowest x and z, and i + n is the same column one row
                // further along z. Going +z before +x turns the face towards +y; swapping the two
                // would make it face down.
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

    /// <summary>
    /// A box of <paramref name="size"/> whose edges and corners are rounded with <paramref name="radius"/>;
    /// each face is a grid of <paramref name="segments"/>² quads pushed out onto the rounded shell.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 6, string name = "RoundedBox")
    {
        var h = size * 0.5f;
        // A radius above the smallest half size would make a component of inner negative, turning
        // the range -inner to inner used for clamping below inside out.
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        segments = Math.Max(1, segments);
        var inner = h - new Vector3(radius);
        var builder = new MeshBuilder();
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            var n = segments + 1;
            var start = builder.VertexCount;
            for (var j = 0; j < n; j++)
            {
                for (var i = 0; i < n; i++)
                {
                    var a = (i / (float)segments * 2) - 1;
                    var b = (j / (float)segments * 2) - 1;
                    // The point on the sharp box, with a and b running from -1 to 1 across the
                    // face. Multiplying the unit normal by h component by component leaves only
                    // the half size along its axis.
                    var p = (normal * h) + (u * a) + (v * b);
                    // The nearest point of the inner box, from which the shell lies exactly one
                    // radius away. For a cube of size 2 with radius 0.5, the corner (1, 1, 1) has
                    // its core at (0.5, 0.5, 0.5) and ends near 0.789 on each axis, while the face
                    // centre (1, 0, 0) stays where it is.
                    var core = Vector3.Clamp(p, -inner, inner);
                    var dir = p - core;
                    // With a radius of 0 the core is the point itself and there is no direction to
                    // normalise, so the face normal stands in and the box keeps its sharp edges.
                    var outward = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : normal;
                    builder.Vertex(core + (outward * radius), outward, new Vector2(i / (float)segments, 1 - (j / (float)segments)));
                }
            }

            for (var j = 0; j < segments; j++)
            {
                for (var i = 0; i < segments; i++)
                {
                    var k = start + (j * n) + i;
                    builder.Triangle(k, k + 1, k + n + 1);
                    builder.Triangle(k, k + n + 1, k + n);
                }
            }
        }

        // As in Box, u × v must point along the normal. With a radius above 0, faces meeting at an
        // edge compute the same positions and normals there, so the shading runs on smoothly
        // although the vertices are not shared.
        Face(Vector3.UnitX, new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0));
        Face(-Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        Face(Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z));
        Face(-Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        Face(-Vector3.UnitZ, new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0));
        return builder.Build(name);
    }

    /// <summary>An upright cylinder (axis y) with flat caps; few <paramref name="segments"/> give a faceted, low-poly look.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "Cylinder", bool caps = true) =>
        Frustum(radius, radius, height, segments, name, caps);

    /// <summary>A cut cone (axis y) from <paramref name="bottomRadius"/> to <paramref name="topRadius"/>, smooth sides and flat caps.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 24, string name = "Frustum", bool caps = true)
    {
        segments = Math.Max(3, segments);
        var builder = new MeshBuilder();
        var y0 = -height * 0.5f;
        var y1 = height * 0.5f;
        // Tilts the side normals by the change in radius per unit of height: radii 2 and 1 over a
        // height of 1 give a slope of 1, so the normals point 45° upwards. Equal radii give 0, and
        // the floor on the height avoids dividing by zero.
        var slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        // The last column repeats the first one's place with u = 1 instead of 0; sharing it would
        // squeeze the whole texture backwards into the last segment.
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var normal = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            var u = i / (float)segments;
            builder.Vertex((dir * bottomRadius) + new Vector3(0, y0, 0), normal, new Vector2(u, 1));
            builder.Vertex((dir * topRadius) + new Vector3(0, y1, 0), normal, new Vector2(u, 0));
        }

        for (var i = 0; i < segments; i++)
        {
            // Vertices alternate bottom and top, so k and k + 1 are this column's pair and k + 2
            // and k + 3 the next one's.
            var k = i * 2;
            builder.Triangle(k, k + 2, k + 3);
            builder.Triangle(k, k + 3, k + 1);
        }

        if (caps)
        {
            Cap(builder, topRadius, y1, segments, up: true);
            Cap(builder, bottomRadius, y0, segments, up: false);
        }

        return builder.Build(name);
    }

    /// <summary>
    /// Adds a fan of triangles around a centre vertex. The rim is added anew rather than taken from
    /// the sides, because it needs the cap's flat normal for a hard edge.
    /// </summary>
    private static void Cap(MeshBuilder builder, float radius, float y, int segments, bool up)
    {
        // The end of a full cone is a single point, so there is no disc to close.
        if (radius <= 0)
        {
            return;
        }

        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = builder.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = builder.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            var p = new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
            builder.Vertex(p, normal, new Vector2(0.5f + (MathF.Sin(a) * 0.5f), 0.5f - (MathF.Cos(a) * 0.5f)));
        }

        for (var i = 0; i < segments; i++)
        {
            // The rim runs from +z towards +x, which is counter-clockwise seen from above; the
            // lower cap swaps the two rim vertices to face down.
            if (up)
            {
                builder.Triangle(centre, first + i, first + i + 1);
            }
            else
            {
                builder.Triangle(centre, first + i + 1, first + i);
            }
        }
    }

    /// <summary>A UV sphere of <paramref name="rings"/> bands and <paramref name="segments"/> slices.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int segments = 24, string name = "Sphere") =>
        Capsule(radius, radius * 2, rings, segments, name);

    /// <summary>
    /// An upright capsule (axis y) of total <paramref name="height"/>: a cylinder with half-sphere ends.
    /// With a height of twice the radius it is a sphere.
    /// </summary>
    public static Mesh Capsule(float radius, float height, int rings = 12, int segments = 24, string name = "Capsule")
    {
        // An odd count is rounded up, 5 becoming 6, so that ring rings / 2 lies exactly on the
        // equator, where the halves are parted.
        rings = Math.Max(2, rings + (rings % 2));
        segments = Math.Max(3, segments);
        // Half the length of the straight middle: radius 0.5 and height 2 give 0.5. A height below
        // twice the radius gives 0, so the result is a full sphere, taller than asked for.
        var half = MathF.Max(0, (height * 0.5f) - radius);
        var builder = new MeshBuilder();
        var columns = segments + 1;
        for (var r = 0; r <= rings; r++)
        {
            // Ring 0 is the top pole; the upper half-sphere sits +half up, the lower one -half down.
            var polar = r / (float)rings * MathF.PI;
            var y = MathF.Cos(polar);
            var ringRadius = MathF.Sin(polar);
            var offset = r <= rings / 2 ? half : -half;
            for (var s = 0; s <= segments; s++)
            {
                var a = s / (float)segments * MathF.Tau;
                var normal = new Vector3(MathF.Sin(a) * ringRadius, y, MathF.Cos(a) * ringRadius);
                builder.Vertex((normal * radius) + new Vector3(0, offset, 0), normal, new Vector2(s / (float)segments, r / (float)rings));
            }

            // This row has to follow the equator ring directly, since the triangles join
            // consecutive rows. A sphere skips it, as both rows would coincide.
            if (r == rings / 2 && half > 0)
            {
                // The seam between the halves is doubled so the straight middle stretches between them.
                for (var s = 0; s <= segments; s++)
                {
                    var a = s / (float)segments * MathF.Tau;
                    var normal = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                    builder.Vertex((normal * radius) - new Vector3(0, half, 0), normal, new Vector2(s / (float)segments, 0.5f));
                }
            }
        }

        // Counted from the vertices because the extra row is optional: 12 rings give 12 bands for
        // a sphere and 13 for a capsule with a straight middle.
        var rows = (builder.VertexCount / columns) - 1;
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var k = (r * columns) + s;
                builder.Triangle(k, k + columns, k + columns + 1);
                builder.Triangle(k, k + columns + 1, k + 1);
            }
        }

        return builder.Build(name);
    }

    /// <summary>A ring lying in the x–z plane: <paramref name="majorRadius"/> to the tube's centre, <paramref name="minorRadius"/> for the tube.</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int segments = 32, int sides = 12, string name = "Torus")
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var builder = new MeshBuilder();
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            for (var j = 0; j <= sides; j++)
            {
                var b = j / (float)sides * MathF.Tau;
                // b turns around the tube, starting at its outermost point and reaching the top
                // after a quarter turn; the normal is the direction away from the tube's centre.
                var normal = (dir * MathF.Cos(b)) + new Vector3(0, MathF.Sin(b), 0);
                builder.Vertex((dir * majorRadius) + (normal * minorRadius), normal, new Vector2(i / (float)segments, j / (float)sides));
            }
        }

        var columns = sides + 1;
        for (var i = 0; i < segments; i++)
        {
            for (var j = 0; j < sides; j++)
            {
                // Vertices are stored one tube circle after another, each with sides + 1 entries,
                // so adding columns moves to the same place on the next circle.
                var k = (i * columns) + j;
                builder.Triangle(k, k + columns, k + columns + 1);
                builder.Triangle(k, k + columns + 1, k + 1);
            }
        }

        return builder.Build(name);
    }
}
