/*
 * Checks the queries on finished meshes: nearest point, straight line trace and path, each against
 * distances that can be worked out by hand from simple shapes. The tests get their shapes from
 * NavFixtures, build them into a NavigationWorld and compare the answers with the geometry,
 * usually to within one cell. Two helpers give independent evidence: NearestOfAllCells searches a
 * grid by brute force, and AssertSegmentsOnMesh traces a path's segments with Raycast. Note that
 * Raycast returns true when it is blocked, while SamplePosition and CalculatePath return true on
 * success.
 */
using System.Numerics;
using Ramwheel.Engine.Navigation;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Tests.Navigation;

public class NavMeshQueryTests
{
    /// <summary>
    /// The fixture's cell size, used as the tolerance where an edge can be known only to the
    /// nearest cell. It has to follow the fixture if that changes.
    /// </summary>
    private const float Cell = 0.2f;

    /// <summary>
    /// The ring spans -5 to 5 with a hole from -2 to 2, so its centre is 2 from the mesh: a reach
    /// of 3 finds it and 1.5 does not. The pairs at 1.95 and 2.05 bracket a reach of 2 vertically,
    /// and a reach of 0 must still succeed for a point on the surface. The distance given for a
    /// miss is not compared.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool, float> SampleCases => new()
    {
        // shape, point x, y, z, max distance, found, expected distance
        { "ring", 0, 1, 3.5f, 2, true, 1 },
        { "ring", 0, 0, 0, 3, true, 2 },
        { "ring", 0, 0, 0, 1.5f, false, 0 },
        { "ring", 1, 0, 3.5f, 0, true, 0 },
        { "ring", 0, -3, 3.5f, 2, false, 0 },
        { "ring", 1, 1.95f, 3.5f, 2, true, 1.95f },
        { "ring", 1, -1.95f, 3.5f, 2, true, 1.95f },
        { "ring", 1, 2.05f, 3.5f, 2, false, 0 },
        { "square", 20, 0, 0, 5, false, 0 },
        { "square", 6, 0, 0, 1.5f, true, 1 },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void SamplePosition_finds_the_nearest_walkable_point_within_the_distance(string shape, float x, float y, float z, float maxDistance, bool found, float distance)
    {
        var world = NavFixtures.World(shape == "ring" ? NavFixtures.Ring() : NavFixtures.Square());

        var result = world.SamplePosition(new Vector3(x, y, z), maxDistance, NavAreas.AllAreas, out var hit);

        Assert.Equal(found, result);
        Assert.Equal(found, hit.Hit);
        if (found)
        {
            Assert.Equal(distance, hit.Distance, 0.02f);
            Assert.Equal(0, hit.Position.Y, 0.001f);
            // Feeds the answer back with almost no reach, which catches a point that has the right
            // distance but lies just off the walkable cells.
            Assert.True(world.SamplePosition(hit.Position, 0.001f, NavAreas.AllAreas, out _), "the point found lies on the mesh");
        }
    }

    [Fact]
    public void Sample_finds_the_nearest_cell_of_the_whole_grid_beside_a_step_and_off_the_surface()
    {
        // A low slab meeting one 0.3 higher: just above the low side near the step, the high side's cells are nearer.
        var world = NavFixtures.World([NavFixtures.Slab(new Vector3(3, 1, 4), new Vector3(-1.5f, 0, 0)), NavFixtures.Slab(new Vector3(3, 1, 4), new Vector3(1.5f, 0.3f, 0))]);
        var grid = world.Meshes[0].Grid;
        var checkedPoints = 0;
        // A step of 0.037 does not divide the 0.2 cell, so the points fall at varying places
        // within the cells on both sides of the step at x = 0. At x = -0.1 and y = 0.29, for
        // example, the low top is 0.29 below, but the high side is only about 0.1 away.
        for (var x = -0.61f; x <= 0.61f; x += 0.037f)
        {
            foreach (var y in (ReadOnlySpan<float>)[0.02f, 0.2f, 0.29f, 0.45f, 0.9f])
            {
                foreach (var z in (ReadOnlySpan<float>)[0.05f, 0.1f, 1.93f])
                {
                    var p = new Vector3(x, y, z);
                    Assert.True(grid.Sample(p, 2, NavAreas.AllAreas, out var point, out var cell, out var distance));
                    var nearest = NearestOfAllCells(grid, p);
                    Assert.True(MathF.Abs(distance - nearest) < 1e-3f, $"at {p}: found {point} in cell {cell} at {distance}, the nearest cell is {nearest} away");
                    checkedPoints++;
                }
            }
        }

        // The loops make 33 by 5 by 3, or 495, points. This guards against a changed range or step
        // that would let the test pass after checking next to nothing.
        Assert.True(checkedPoints > 300);
    }

    /// <summary>The distance from <paramref name="p"/> to the nearest walkable cell top, by looking at every cell.</summary>
    private static float NearestOfAllCells(NavGrid grid, Vector3 p)
    {
        var best = float.PositiveInfinity;
        for (var i = 0; i < grid.CellCount; i++)
        {
            if (!grid.Passable(i, NavAreas.AllAreas))
            {
                continue;
            }

            // Cells are stored row by row along x. With a width of 50, index 123 is row 2, column
            // 23.
            var cz = i / grid.Width;
            var cx = i - (cz * grid.Width);
            var x0 = grid.OriginX + (cx * grid.CellSize);
            var z0 = grid.OriginZ + (cz * grid.CellSize);
            // Clamping leaves x and z unchanged when the point is above or below the cell, so the
            // distance is then purely vertical; otherwise it moves them to the nearest edge or
            // corner.
            var q = new Vector3(Math.Clamp(p.X, x0, x0 + grid.CellSize), grid.Heights[i], Math.Clamp(p.Z, z0, z0 + grid.CellSize));
            best = MathF.Min(best, Vector3.Distance(p, q));
        }

        return best;
    }

    [Fact]
    public void SamplePosition_over_two_meshes_skips_the_one_out_of_reach_and_takes_the_nearer()
    {
        var world = NavFixtures.World(NavFixtures.Square());
        // A grid keeps one height per cell, so the slab is built as a second mesh to leave the
        // ground beneath it in place.
        world.Add(NavMeshBuilder.Build(NavFixtures.Settings(), [NavFixtures.Slab(new Vector3(4, 1, 4), new Vector3(0, 1.5f, 0))], NavFixtures.Volume));

        // Beyond the ground's reach, within the raised slab's.
        Assert.True(world.SamplePosition(new Vector3(0.5f, 2.5f, 0.5f), 1.2f, NavAreas.AllAreas, out var high));
        Assert.Equal(1.5f, high.Position.Y, 0.001f);
        Assert.Equal(1, high.Distance, 0.01f);

        // Within both: the ground, registered first, is further than the slab.
        Assert.True(world.SamplePosition(new Vector3(0.5f, 1, 0.5f), 1.2f, NavAreas.AllAreas, out var near));
        Assert.Equal(1.5f, near.Position.Y, 0.001f);

        // Beside the slab, only the ground is near enough.
        Assert.True(world.SamplePosition(new Vector3(4, 0.5f, 4), 1.2f, NavAreas.AllAreas, out var ground));
        Assert.Equal(0, ground.Position.Y, 0.001f);
    }

    [Fact]
    public void SamplePosition_honours_the_area_mask()
    {
        var sources = NavFixtures.Square();
        sources[0] = sources[0] with { Area = 3 };
        var world = NavFixtures.World(sources);

        // Area is an index but the query takes a bit mask: area 3 is matched by 1 << 3, which is
        // 8. The hit hands back that same bit, not the index.
        Assert.False(world.SamplePosition(Vector3.Zero, 1, 1 << NavAreas.Walkable, out _));
        Assert.True(world.SamplePosition(Vector3.Zero, 1, 1 << 3, out var hit));
        Assert.Equal(1 << 3, hit.Mask);
    }

    /// <summary>
    /// The first two ring lines differ only in z: at -3.5 the line passes beside the hole, at 0 it
    /// stops at the hole's edge at x = -2. The third starts 0.5 above the surface and must still
    /// stop at height 0. The bridge line runs at z = -2, away from the bridge, and stops where the
    /// first platform ends.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, Vector3> RaycastCases => new()
    {
        // shape, from, to, hits an edge, where it stops
        { "ring", new(-3.5f, 0, -3.5f), new(3.5f, 0, -3.5f), false, new(3.5f, 0, -3.5f) },
        { "ring", new(-3.5f, 0, 0), new(3.5f, 0, 0), true, new(-2, 0, 0) },
        { "ring", new(3.5f, 0.5f, 0.3f), new(3.5f, 0, 9), true, new(3.5f, 0, 5) },
        { "square", Vector3.Zero, new(8, 0, 0), true, new(5, 0, 0) },
        { "square", Vector3.Zero, new(-3, 0, 4), false, new(-3, 0, 4) },
        { "bridge", new(-6, 0, -2), new(6, 0, -2), true, new(-3, 0, -2) },
    };

    [Theory]
    [MemberData(nameof(RaycastCases))]
    public void Raycast_stops_where_the_line_leaves_the_mesh(string shape, Vector3 from, Vector3 to, bool hits, Vector3 stop)
    {
        var world = NavFixtures.World(shape switch
        {
            "ring" => NavFixtures.Ring(),
            "bridge" => NavFixtures.Bridge(),
            _ => NavFixtures.Square(),
        });

        var blocked = world.Raycast(from, to, out var hit, NavAreas.AllAreas);

        Assert.Equal(hits, blocked);
        Assert.Equal(hits, hit.Hit);
        Assert.True(Vector3.Distance(stop, hit.Position) < Cell, $"stopped at {hit.Position}, expected {stop}");
        if (hits)
        {
            // Height is dropped because the ends may differ in y while the edge normal is compared
            // in the ground plane. The blocked cases run along x or z and meet their edges head
            // on, so the normal should be the exact reverse, with a dot product near -1.
            var direction = Vector3.Normalize(new Vector3(to.X - from.X, 0, to.Z - from.Z));
            Assert.True(Vector3.Dot(hit.Normal, direction) < -0.99f, $"the edge normal {hit.Normal} faces back along the trace");
        }
    }

    [Fact]
    public void Path_across_open_ground_is_one_straight_segment()
    {
        var world = NavFixtures.World(NavFixtures.Square());
        var path = new NavPath();

        Assert.True(world.CalculatePath(new Vector3(-4, 0.5f, -4), new Vector3(4, 0, 4), NavAreas.AllAreas, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(2, path.CornerCount);
        // 8 units in x and 8 in z give the square root of 128, about 11.31. The start was given
        // 0.5 above the ground, and counting that height would exceed the tolerance, so the path
        // has to begin on the surface.
        Assert.Equal(MathF.Sqrt(128), path.Length, 0.01f);
    }

    [Fact]
    public void Path_round_the_hole_of_the_ring_is_short_and_stays_on_the_mesh()
    {
        var world = NavFixtures.World(NavFixtures.Ring());
        var path = new NavPath();

        Assert.True(world.CalculatePath(new Vector3(-3.5f, 0, 0), new Vector3(3.5f, 0, 0), NavAreas.AllAreas, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Taut round two corners of the hole: 2.5 + 4 + 2.5, plus a little for keeping to cell centres.
        Assert.InRange(path.Length, 9f, 9.8f);
        // Start, two hole corners and end make four. Two more are allowed because turning at cell
        // centres can split a corner.
        Assert.InRange(path.CornerCount, 4, 6);
        AssertSegmentsOnMesh(world, path);
        Assert.True(Vector3.Distance(new Vector3(3.5f, 0, 0), path.Corners[^1]) < 0.01f);
    }

    [Fact]
    public void Path_round_a_raised_block_hugs_its_corners()
    {
        var sources = NavFixtures.Square();
        sources.Add(NavFixtures.Slab(new Vector3(4, 2, 1), new Vector3(0, 1, 0)));
        var world = NavFixtures.World(sources);
        var path = new NavPath();

        // The block spans -2 to 2 in x and -0.5 to 0.5 in z. The end is shifted to x = 0.3, so the
        // two ways round are not equally long: about 8.9 on the positive side and 9.2 on the
        // other. A line straight through would be about 8.0 and fall below the range.
        Assert.True(world.CalculatePath(new Vector3(0, 0, -4), new Vector3(0.3f, 0, 4), NavAreas.AllAreas, path));

        // Taut past two corners of the block: about 4.0 + 1.0 + 3.9.
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.InRange(path.Length, 8.8f, 9.5f);
        AssertSegmentsOnMesh(world, path);
    }

    [Fact]
    public void Path_between_the_platforms_crosses_the_bridge_or_ends_at_the_near_edge_without_it()
    {
        var path = new NavPath();
        var from = new Vector3(-6, 0, -2);
        var to = new Vector3(6, 0, -2);

        var bridged = NavFixtures.World(NavFixtures.Bridge(withBridge: true));
        Assert.True(bridged.CalculatePath(from, to, NavAreas.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The path has to leave its row at z = -2 and turn near the first platform's edge at x =
        // -3, where the bridge begins.
        Assert.Contains(path.Corners.ToArray(), c => c.Z > 1.4f && c.X > -3.5f && c.X < -2.5f);
        AssertSegmentsOnMesh(bridged, path);

        var apart = NavFixtures.World(NavFixtures.Bridge(withBridge: false));
        // An unreachable end is not a failure: the call returns true with a partial path that
        // stops at the nearest edge. Callers have to read Status to tell the two apart. The path
        // object still held the bridged route, which this call must replace.
        Assert.True(apart.CalculatePath(from, to, NavAreas.AllAreas, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.Equal(-3, path.Corners[^1].X, Cell);
        Assert.Equal(-2, path.Corners[^1].Z, Cell);
    }

    [Fact]
    public void Path_with_an_end_off_the_mesh_or_not_finite_is_invalid_and_logged_once()
    {
        using var log = Log.Capture();
        var world = NavFixtures.World(NavFixtures.Square());
        var path = new NavPath();

        Assert.False(world.CalculatePath(Vector3.Zero, new Vector3(20, 0, 0), NavAreas.AllAreas, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.False(world.CalculatePath(new Vector3(0, 9, 0), Vector3.Zero, NavAreas.AllAreas, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        for (var i = 0; i < 3; i++)
        {
            Assert.False(world.CalculatePath(new Vector3(float.NaN, 0, 0), Vector3.Zero, NavAreas.AllAreas, path));
            Assert.False(world.SamplePosition(new Vector3(0, float.PositiveInfinity, 0), 1, NavAreas.AllAreas, out _));
            // A trace with an end that is not finite counts as blocked, so a caller does not take
            // the way for clear.
            Assert.True(world.Raycast(Vector3.Zero, new Vector3(float.NaN, 0, 0), out _, NavAreas.AllAreas));
        }

        Assert.Equal(NavPathStatus.Invalid, path.Status);
        // Two different calls went off the mesh, one beside it and one far above, and nine more
        // had values that are not finite. One line is expected for each kind.
        Assert.Single(log.Lines, l => l.Contains("off the navigation mesh", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Contains("not finite", StringComparison.Ordinal));
    }

    /// <summary>
    /// Joins neighbouring corners with a raycast, which must not be blocked. A path with fewer than
    /// two corners passes unchecked, so assert its status first, as the callers here do.
    /// </summary>
    internal static void AssertSegmentsOnMesh(NavigationWorld world, NavPath path)
    {
        var corners = path.Corners;
        for (var i = 0; i + 1 < corners.Length; i++)
        {
            Assert.False(world.Raycast(corners[i], corners[i + 1], out var hit, NavAreas.AllAreas), $"segment {i} leaves the mesh at {hit.Position}");
        }
    }
}
