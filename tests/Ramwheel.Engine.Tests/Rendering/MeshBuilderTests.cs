/*
 * Checks the winding, normals and size of generated meshes by geometry instead of by stored vertex
 * lists. Each test walks the triangles, takes the cross product of two edges as the face direction
 * and compares it with a direction known to lead out of the solid. Only that reference differs:
 * the centre of the bounds for convex solids, the tube's centre line for the torus, the placed
 * position for the mirrored box.
 */
using System.Numerics;
using Ramwheel.Engine.Geometry;

namespace Ramwheel.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string, Mesh, Vector3> Solids => new()
    {
        { "rounded box", Meshes.RoundedBox(new Vector3(2, 1, 3), 0.3f, 4), new Vector3(2, 1, 3) },
        { "sharp rounded box", Meshes.RoundedBox(new Vector3(2, 1, 3), 0, 2), new Vector3(2, 1, 3) },
        { "cylinder", Meshes.Cylinder(1, 2, 12), new Vector3(2, 2, 2) },
        { "cone", Meshes.Frustum(1, 0, 2, 12), new Vector3(2, 2, 2) },
        { "sphere", Meshes.Sphere(1, 8, 12), new Vector3(2, 2, 2) },
        { "capsule", Meshes.Capsule(0.5f, 3, 8, 12), new Vector3(1, 3, 1) },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Convex_solids_have_the_right_size_and_every_face_and_normal_points_outwards(string shape, Mesh mesh, Vector3 size)
    {
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 0.05f, $"{shape}: size {mesh.Bounds.Size}");
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.Triangle(t);
            var face = Vector3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area long, so this skips areas below about
            // 0.000005, whose direction is mostly rounding error.
            if (face.LengthSquared() < 1e-10f)
            {
                continue; // a pole's sliver
            }

            var centroid = (a + b + c) / 3;
            Assert.True(Vector3.Dot(face, centroid - mesh.Bounds.Center) > 0, $"{shape}: triangle {t} faces inwards");
            var i = mesh.Indices[t * 3];
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i] - mesh.Bounds.Center) > 0, $"{shape}: normal of vertex {i} points inwards");
        }
    }

    [Fact]
    public void Torus_faces_point_away_from_the_tube_centre_line()
    {
        var mesh = Meshes.Torus(2, 0.5f, 16, 8);
        // Ring radius 2 plus tube radius 0.5 gives 2 * 2.5 = 5 across, and the tube alone gives
        // the height of 1.
        Assert.Equal(new Vector3(5, 1, 5), mesh.Bounds.Size, new Vector3Comparer(0.05f));
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.Triangle(t);
            var centroid = (a + b + c) / 3;
            // The nearest point on the circle of radius 2 inside the tube. The mesh centre would
            // not do, because faces on the inner side of the ring rightly point towards it.
            var ring = Vector3.Normalize(new Vector3(centroid.X, 0, centroid.Z)) * 2;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centroid - ring) > 0, $"triangle {t} faces into the tube");
        }
    }

    [Fact]
    public void A_mirrored_placement_keeps_faces_pointing_outwards()
    {
        var builder = new MeshBuilder();
        // A scale of -1 on one axis reverses the winding, so the faces stay outward only if the
        // builder turns the corner order back.
        builder.Add(Meshes.Box(Vector3.One), new Vector3(5, 0, 0), Quaternion.Identity, new Vector3(-1, 1, 1));
        var mesh = builder.Build("Mirrored");
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.Triangle(t);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), ((a + b + c) / 3) - new Vector3(5, 0, 0)) > 0);
        }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
