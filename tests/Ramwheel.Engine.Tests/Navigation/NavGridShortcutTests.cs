/*
 * Builds a range of shapes by two routes of the grid builder, plain and quick, and compares the
 * results down to the bits of their floats. Scenes holds the shapes with their agent radius and
 * climb, and Cases feeds their names to the one theory. The quick grid goes into storage that held
 * a larger build, while the plain one starts fresh. The plain grid's count and height bounds are
 * also recomputed here, because agreement between the routes would not reveal a mistake they
 * share.
 */
using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Navigation;

namespace Ramwheel.Engine.Tests.Navigation;

/// <summary>
/// The builder's shortcuts (erosion by one cell without distances, the relink after it, the vectorised
/// trim scan and whatever else the quick route skips) must give the grid the plain route gives, bit for bit.
/// </summary>
public class NavGridShortcutTests
{
    // Tilted about x, then turned: the surfaces slope along both axes.
    private static readonly Matrix4x4 Tilted = Matrix4x4.CreateRotationX(0.2f) * Matrix4x4.CreateRotationY(0.5f);

    /// <summary>
    /// A property body runs when it is read, after the static fields are set, so this may stand
    /// above Scenes. Tilted may not move below Scenes: static initialisers run in textual order,
    /// and the shapes would be built with a zero matrix.
    /// </summary>
    public static TheoryData<string> Cases => [.. Scenes.Keys];

    /// <summary>
    /// Cells are 0.2 wide, so a radius of 0.05 or 0.2 reaches one cell, 0.3 reaches into a second
    /// and 0 erodes nothing. The build volume spans y from -2 to 2: the 6-high box centred at 1.5
    /// would reach 4.5 and is cut. In the overlapping case a climb of 0.25 lies between the steps
    /// of 0.2 and 0.3, so one can be climbed and the other cannot. The strip is 0.6 wide, three
    /// cells, and loses one on either side.
    /// </summary>
    private static readonly Dictionary<string, (List<NavMeshBuildSource> Sources, float Radius, float Climb)> Scenes = new()
    {
        ["box"] = ([NavFixtures.Slab(new Vector3(6, 1, 4), new Vector3(0.13f, 0, -0.4f))], 0.05f, 0.4f),
        ["turned box"] = ([NavMeshBuildSource.Box(new Vector3(6, 1, 4), Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(1, -0.5f, 0))], 0.05f, 0.4f),
        ["cylinder"] = ([NavMeshBuildSource.Cylinder(4.3f, 1, Matrix4x4.CreateTranslation(0.05f, -0.5f, 0))], 0.05f, 0.4f),
        ["disc mesh, shrunk unevenly"] = ([NavMeshBuildSource.FromMesh(Disc(5, 2, 40), Matrix4x4.CreateTranslation(0, -1, 0) * Matrix4x4.CreateScale(0.73f, 1, 0.61f))], 0.05f, 0),
        ["tilted plane mesh"] = ([NavMeshBuildSource.FromMesh(Meshes.Plane(6, 5, 3), Tilted)], 0.05f, 0.4f),
        ["box cut by the volume's top"] = ([NavMeshBuildSource.Box(new Vector3(5, 6, 5), Matrix4x4.CreateTranslation(0, 1.5f, 0)), NavFixtures.Slab(new Vector3(12, 1, 12), Vector3.Zero)], 0.05f, 0.4f),
        ["tilted box cut by the volume's bottom"] = ([NavMeshBuildSource.Box(new Vector3(6, 1, 6), Tilted * Matrix4x4.CreateTranslation(0, -1.8f, 0))], 0.05f, 0.4f),
        ["cylinder cut by the volume's top"] = ([NavMeshBuildSource.Cylinder(3, 6, Matrix4x4.CreateTranslation(2, 1, 0)), NavFixtures.Slab(new Vector3(12, 1, 12), Vector3.Zero)], 0.05f, 0.4f),
        ["overlapping boxes, a step and a blocker"] =
        ([
            NavFixtures.Slab(new Vector3(8, 1, 8), Vector3.Zero),
            NavFixtures.Slab(new Vector3(3, 1, 3), new Vector3(2, 0.3f, 2)),
            NavFixtures.Slab(new Vector3(2, 1, 2), new Vector3(-2, 0.5f, -1)) with { Area = NavAreas.NotWalkable },
            NavFixtures.Slab(new Vector3(2, 1, 2), new Vector3(-2, 0.2f, 2.5f)) with { Area = 3 },
        ], 0.05f, 0.25f),
        ["coincident tops, the first source wins"] =
        ([
            NavFixtures.Slab(new Vector3(8, 1, 8), Vector3.Zero),
            NavFixtures.Slab(new Vector3(4, 1, 4), new Vector3(1, 0, 1)) with { Area = 3 },
        ], 0.05f, 0.4f),
        ["ring, radius of two cells"] = (NavFixtures.Ring(), 0.3f, 0.4f),
        ["bridge, radius of one cell"] = (NavFixtures.Bridge(), 0.2f, 0.4f),
        ["bridge, no radius"] = (NavFixtures.Bridge(), 0, 0.4f),
        ["a strip left one cell wide"] = ([NavFixtures.Slab(new Vector3(4, 1, 0.6f), new Vector3(0, 0, 0.1f))], 0.05f, 0.4f),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_quick_route_builds_the_plain_routes_grid_bit_for_bit(string name)
    {
        var (sources, radius, climb) = Scenes[name];
        var settings = NavFixtures.Settings(radius, climb, slope: 30);
        // Both routes get the same captured input, so a difference can come from the route or the
        // reused storage, but not from the sources.
        var input = NavMeshBuildInput.Capture(settings, sources, NavFixtures.Volume);

        var plain = NavGridBuilder.Build(input, plain: true);
        // Built twice into one grid, so storage left from a larger build cannot hide a cell the quick route misses.
        var quick = NavGridBuilder.Build(NavMeshBuildInput.Capture(settings, NavFixtures.Square(20), NavFixtures.Volume));
        quick = NavGridBuilder.Build(input, quick);

        // Two grids without a walkable cell would agree on everything and prove nothing.
        Assert.True(plain.WalkableCount > 0, name);
        Assert.Equal((plain.Width, plain.Depth, plain.WalkableCount, plain.SourceCount), (quick.Width, quick.Depth, quick.WalkableCount, quick.SourceCount));
        // Plain float equality would accept 0 for -0, which is not the same bits.
        Assert.True(Bits.Same(plain.OriginX, quick.OriginX) && Bits.Same(plain.OriginZ, quick.OriginZ) && Bits.Same(plain.CellSize, quick.CellSize) && Bits.Same(plain.QueryExtent, quick.QueryExtent), name);
        Assert.True(Bits.Same(plain.Bounds.Min, quick.Bounds.Min) && Bits.Same(plain.Bounds.Max, quick.Bounds.Max), name);

        // Both routes share the grid's own count and bounds: held against one cell at a time.
        var (count, low, high) = (0, float.PositiveInfinity, float.NegativeInfinity);
        for (var i = 0; i < plain.CellCount; i++)
        {
            if (plain.Areas[i] != NavGrid.NoArea)
            {
                (count, low, high) = (count + 1, MathF.Min(low, plain.Heights[i]), MathF.Max(high, plain.Heights[i]));
            }
        }

        // With the count above zero, as asserted earlier, low and high have left their infinities
        // by now, so the bounds below are compared with real heights.
        Assert.Equal(count, plain.WalkableCount);
        Assert.True(Bits.Same(low, plain.Bounds.Min.Y) && Bits.Same(high, plain.Bounds.Max.Y), name);
        // Cells without an area are compared too, heights and links included, so the quick route
        // may not leave old values in them.
        for (var i = 0; i < plain.CellCount; i++)
        {
            Assert.True(
                Bits.Same(plain.Heights[i], quick.Heights[i]) && plain.Areas[i] == quick.Areas[i] && plain.Links[i] == quick.Links[i],
                $"{name}: cell {i % plain.Width}, {i / plain.Width}: plain {plain.Heights[i]} area {plain.Areas[i]} links {plain.Links[i]}, quick {quick.Heights[i]} area {quick.Areas[i]} links {quick.Links[i]}");
        }
    }

    /// <summary>A round platform as the arenas make it: top and bottom fans and the rim, each its own triangles.</summary>
    private static Mesh Disc(float radius, float height, int segments)
    {
        var h = height / 2;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        // The top goes in first and the rim below relies on it. With 40 segments the top centre is
        // vertex 0 and its edge 1 to 40, the bottom centre is 41 and its edge 42 to 81.
        foreach (var (y, up) in new[] { (h, true), (-h, false) })
        {
            var centre = vertices.Count;
            vertices.Add(new Vector3(0, y, 0));
            for (var i = 0; i < segments; i++)
            {
                var a = i * MathF.Tau / segments;
                vertices.Add(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius));
            }

            for (var i = 0; i < segments; i++)
            {
                var a = centre + 1 + i;
                // The remainder closes the circle: for the last of 40 segments, i = 39, it gives 0
                // and so the first edge vertex.
                var b = centre + 1 + ((i + 1) % segments);
                // Swapping two corners reverses the winding, so the top faces up and the bottom
                // faces down.
                indices.AddRange(up ? [centre, a, b] : [centre, b, a]);
            }
        }

        for (var i = 0; i < segments; i++)
        {
            int top = 1 + i, topNext = 1 + ((i + 1) % segments), bottom = segments + 2 + i, bottomNext = segments + 2 + ((i + 1) % segments);
            // Each segment's side is a quad split along the diagonal from top to bottomNext, and
            // it shares its vertices with the caps.
            indices.AddRange([top, topNext, bottomNext, top, bottomNext, bottom]);
        }

        return new Mesh("Disc", [.. vertices], [.. indices]);
    }
}
