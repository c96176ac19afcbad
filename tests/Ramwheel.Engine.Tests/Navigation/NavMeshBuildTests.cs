/*
 * Checks what NavMeshBuilder makes of a list of sources, in single synchronous calls and in
 * asynchronous updates of a mesh that is already in use. The synchronous tests build with settings
 * from NavFixtures and judge the result by its walkable cell count, by queries through a
 * NavigationWorld, or by captured log lines. The asynchronous ones need a Scene and run frames
 * until the operations report done, with a wall-clock limit so that a stuck build fails instead of
 * hanging. ShrinkingRebuilder supplies the moving platform for the last test, and Sources turns a
 * MeshFilter into builder input. Many expected numbers rest on the fixture's 0.2 cell size.
 */
using System.Diagnostics;
using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Navigation;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Engine.Tests.Navigation;

public class NavMeshBuildTests
{
    /// <summary>
    /// The limits are taken from both sides: 30 degrees passes a 45 degree maximum and 50 does not,
    /// while a flat plane must pass even a maximum of 0. A scale of -1 in x reverses the winding of
    /// the triangles although the surface still faces up, so a build that trusted winding alone
    /// would drop the mirrored case.
    /// </summary>
    public static TheoryData<string, float, float, float, int, bool> WalkableCases => new()
    {
        // case, tilt about x (degrees), x scale, max slope, area, walkable
        { "flat at slope 0", 0, 1, 0, NavAreas.Walkable, true },
        { "gentle incline", 30, 1, 45, NavAreas.Walkable, true },
        { "too steep", 50, 1, 45, NavAreas.Walkable, false },
        { "upside down", 180, 1, 45, NavAreas.Walkable, false },
        { "mirrored", 0, -1, 45, NavAreas.Walkable, true },
        { "not-walkable area", 0, 1, 45, NavAreas.NotWalkable, false },
    };

    [Theory]
    [MemberData(nameof(WalkableCases))]
    public void Only_upward_surfaces_within_the_slope_become_walkable(string name, float tilt, float scaleX, float maxSlope, int area, bool walkable)
    {
        // With row vectors the left matrix applies first, so the plane is scaled in its own axes
        // and then tilted.
        var matrix = Matrix4x4.CreateScale(scaleX, 1, 1) * Matrix4x4.CreateRotationX(tilt * MathF.PI / 180f);
        var sources = new List<NavMeshBuildSource> { NavMeshBuildSource.FromMesh(Meshes.Plane(4, 4), matrix, area) };

        var data = NavMeshBuilder.Build(NavFixtures.Settings(slope: maxSlope), sources, NavFixtures.Volume);

        // The two flags must be opposites: a walkable case needs a mesh that is not empty, and the
        // others need an empty one. The case name is only the failure message.
        Assert.True(walkable != data.IsEmpty, name);
    }

    /// <summary>
    /// The tops of the two slabs differ by 0.3 where they meet at x = 0. A climb of 0.4 covers that
    /// and the path completes; a climb of 0.1 does not, and the path can only end on the first
    /// slab.
    /// </summary>
    [Theory]
    [InlineData(0.4f, NavPathStatus.Complete)]
    [InlineData(0.1f, NavPathStatus.Partial)]
    public void A_step_joins_two_levels_only_within_the_climb(float climb, NavPathStatus expected)
    {
        var sources = new List<NavMeshBuildSource>
        {
            NavFixtures.Slab(new Vector3(4, 1, 4), new Vector3(-2, 0, 0)),
            NavFixtures.Slab(new Vector3(4, 1, 4), new Vector3(2, 0.3f, 0)),
        };
        var world = NavFixtures.World(sources, NavFixtures.Settings(climb: climb));
        var path = new NavPath();

        world.CalculatePath(new Vector3(-3, 0, 0), new Vector3(3, 0.3f, 0), NavAreas.AllAreas, path);

        Assert.Equal(expected, path.Status);
    }

    [Fact]
    public void The_walkable_area_is_eroded_by_the_agent_radius()
    {
        var world = NavFixtures.World(NavFixtures.Square(), NavFixtures.Settings(radius: 0.5f));

        // 0.5 rounds up to three 0.2 cells.
        Assert.True(world.Raycast(Vector3.Zero, new Vector3(8, 0, 0), out var hit, NavAreas.AllAreas));
        // The square reaches x = 5, and three cells of 0.2 take 0.6 off it, which leaves 4.4.
        // Erosion by the exact radius would give 4.5 and fail here.
        Assert.Equal(4.4f, hit.Position.X, 0.01f);
        // The point is 0.1 beyond the eroded edge, twice the search distance, so nothing may be
        // found.
        Assert.False(world.SamplePosition(new Vector3(4.5f, 0, 0), 0.05f, NavAreas.AllAreas, out _));
    }

    [Fact]
    public void A_cylinder_source_gives_a_round_platform()
    {
        // The cylinder is 1 high and is lowered by half of that, which puts its top at height 0,
        // where the samples below look for it.
        var sources = new List<NavMeshBuildSource> { NavMeshBuildSource.Cylinder(15, 1, Matrix4x4.CreateTranslation(0, -0.5f, 0)) };
        var bounds = Bounds.FromCenterSize(Vector3.Zero, new Vector3(80, 20, 80));

        var data = NavMeshBuilder.Build(NavFixtures.Settings(radius: 0.05f), sources, bounds);

        // One cell covers 0.2 by 0.2, or 0.04 square units. A radius of 0.05 still costs one whole
        // cell at the rim, so the area must lie between the discs of radius 14.8 and 15.
        var area = data.WalkableCellCount * 0.04f;
        Assert.InRange(area, MathF.PI * 14.8f * 14.8f, MathF.PI * 15 * 15);
        var world = new NavigationWorld();
        world.Add(data);
        // Tells a disc from its bounding square: (10, 10) is 14.14 from the centre and inside the
        // rim, while (11, 11) is 15.56 away, outside the disc but well inside a square of half
        // width 15.
        Assert.True(world.SamplePosition(new Vector3(10, 0, 10), 0.1f, NavAreas.AllAreas, out _));
        Assert.False(world.SamplePosition(new Vector3(11, 0, 11), 0.1f, NavAreas.AllAreas, out _));
    }

    [Fact]
    public void A_rebuild_sees_a_mesh_changed_since_the_last_build()
    {
        var mesh = Meshes.Plane(4, 4);
        // The same source list serves all three builds, so new geometry can reach the later ones
        // only through the mesh it refers to. The first build also has to come before the changes,
        // or there would be no earlier result for a rebuild to reuse wrongly.
        var sources = new List<NavMeshBuildSource> { NavMeshBuildSource.FromMesh(mesh, Matrix4x4.Identity) };
        var first = NavMeshBuilder.Build(NavFixtures.Settings(), sources, NavFixtures.Volume).WalkableCellCount;

        // Grown in place and marked, then replaced outright: both rebuilds must read the new geometry.
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            mesh.Vertices[i] *= new Vector3(2, 1, 1);
        }

        // Announces the element writes made above. The later Set call swaps the whole geometry and
        // is expected to be noticed without this.
        mesh.MarkChanged();
        var grown = NavMeshBuilder.Build(NavFixtures.Settings(), sources, NavFixtures.Volume).WalkableCellCount;
        var wider = Meshes.Plane(8, 8);
        mesh.Set(wider.Vertices, wider.Indices);
        var replaced = NavMeshBuilder.Build(NavFixtures.Settings(), sources, NavFixtures.Volume).WalkableCellCount;

        // Doubling the width doubles the area, and an 8 by 8 plane has four times the area of a 4
        // by 4 one. The bands around 2 and 4 leave room for cells gained or lost at the edges.
        // Multiplying before dividing keeps the integer arithmetic from rounding the factor down.
        Assert.InRange(grown, first * 17 / 10, first * 23 / 10);
        Assert.InRange(replaced, first * 33 / 10, first * 47 / 10);
    }

    [Fact]
    public void Sources_outside_the_volume_are_left_out()
    {
        var sources = NavFixtures.Square();
        sources.Add(NavFixtures.Slab(new Vector3(4, 1, 4), new Vector3(40, 0, 0)));
        sources.Add(NavFixtures.Slab(new Vector3(4, 1, 4), new Vector3(0, 0, 0) + new Vector3(0, 5, 0)));

        var data = NavMeshBuilder.Build(NavFixtures.Settings(), sources, NavFixtures.Volume);

        // 2500 is 50 by 50 cells of 0.2, the whole 10 unit square. The slab around x = 40 would
        // add cells of its own if it were built.
        Assert.Equal(2500, data.WalkableCellCount);
    }

    [Fact]
    public void A_build_without_sources_logs_and_leaves_an_empty_mesh_that_queries_safely()
    {
        using var log = Log.Capture();

        var data = NavMeshBuilder.Build(NavFixtures.Settings(), [], NavFixtures.Volume);
        NavMeshBuilder.Update(data, NavFixtures.Settings(), [], NavFixtures.Volume);

        Assert.True(data.IsEmpty);
        // Both the build and the update find nothing to work on, yet one line is expected between
        // them.
        Assert.Single(log.Lines, l => l.Contains("no sources inside the build volume", StringComparison.Ordinal));
        var world = new NavigationWorld();
        world.Add(data);
        var path = new NavPath();
        for (var i = 0; i < 3; i++)
        {
            Assert.False(world.SamplePosition(Vector3.Zero, 10, NavAreas.AllAreas, out _));
            // With no mesh to travel on, a raycast reports that it is blocked, whereas the other
            // two queries report failure. Callers that read true as success would get this one
            // backwards.
            Assert.True(world.Raycast(Vector3.Zero, Vector3.One, out _, NavAreas.AllAreas));
            Assert.False(world.CalculatePath(Vector3.Zero, Vector3.One, NavAreas.AllAreas, path));
        }

        Assert.Equal(NavPathStatus.Invalid, path.Status);
        // Nine queries ran in the loop, and together they may log this only once, so a query made
        // every frame cannot flood the log.
        Assert.Single(log.Lines, l => l.Contains("no navigation mesh", StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_settings_and_bad_sources_are_logged_and_replaced()
    {
        using var log = Log.Capture();
        var sources = NavFixtures.Square();
        sources.Add(NavMeshBuildSource.FromMesh(Meshes.Plane(2, 2), Matrix4x4.CreateTranslation(float.NaN, 0, 0)));
        // Area masks are ints with one bit per area, so an area of 40 has no bit of its own. This
        // source and the one with the NaN translation are the two that the log line counts.
        sources.Add(NavMeshBuildSource.Box(Vector3.One, Matrix4x4.Identity, area: 40));

        var data = NavMeshBuilder.Build(NavFixtures.Settings() with { CellSize = float.NaN, AgentHeight = -1 }, sources, NavFixtures.Volume);

        // The count equals that of a build with the usual 0.2 cells, which shows that the NaN cell
        // size was replaced and that the two bad sources added nothing.
        Assert.Equal(2500, data.WalkableCellCount);
        Assert.Contains(log.Lines, l => l.Contains("cell size NaN is out of range", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("agent height -1 is out of range", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("2 source(s) skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void An_asynchronous_rebuild_swaps_in_without_a_gap_and_the_newest_build_wins()
    {
        using var scene = new Scene.Scene(new SceneOptions { Seed = 1 });
        var platform = scene.CreateObject("Platform");
        var filter = platform.AddComponent<MeshFilter>();
        filter.Mesh = Meshes.Plane(10, 10);
        var data = NavMeshBuilder.Build(NavFixtures.Settings(), Sources(filter), NavFixtures.Volume);
        scene.Navigation.Add(data);

        platform.Transform.LocalScale = new Vector3(2, 1, 2);
        // Both updates write to the same data object and overlap in time. This one, 20 units
        // across, was asked for first and must not overwrite the 5 unit result of the second,
        // whichever finishes first.
        var grow = NavMeshBuilder.UpdateAsync(scene, data, NavFixtures.Settings(), Sources(filter), NavFixtures.Volume);
        platform.Transform.LocalScale = new Vector3(0.5f, 1, 0.5f);
        var shrink = NavMeshBuilder.UpdateAsync(scene, data, NavFixtures.Settings(), Sources(filter), NavFixtures.Volume);
        // The platform changes again at once; the builds copied what it was when they started.
        platform.Transform.LocalScale = new Vector3(3, 1, 3);

        Assert.False(grow.IsDone);
        var watch = Stopwatch.StartNew();
        while (!(grow.IsDone && shrink.IsDone) && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Height 0 at the origin is covered by the platform at all of its sizes, so a miss
            // here can only mean that the mesh was absent between the old build and the new one.
            Assert.True(scene.Navigation.SamplePosition(Vector3.Zero, 0.1f, NavAreas.AllAreas, out _), "the mesh is queryable every frame");
            FrameLoop.RunFrame(scene, 1f / 60);
            Thread.Sleep(1);
        }

        Assert.True(shrink.IsDone && shrink.Succeeded);
        // A synchronous build of a 5 unit square gives the reference count, since the 10 unit
        // plane was at scale 0.5 when the newest update was asked for.
        var expected = NavMeshBuilder.Build(NavFixtures.Settings(), NavFixtures.Square(5), NavFixtures.Volume).WalkableCellCount;
        Assert.Equal(expected, data.WalkableCellCount);
        Assert.Equal(expected, shrink.WalkableCellCount);
        // Half of 5 is 2.5, so (4, 4) is off the newest mesh. It would be found on the original
        // platform, on the grown one, and on one built from the scale of 3 set afterwards.
        Assert.False(scene.Navigation.SamplePosition(new Vector3(4, 0, 4), 0.1f, NavAreas.AllAreas, out _));
    }

    /// <summary>Rebuilds the mesh of its platform every quarter second while the platform shrinks, as the arena does.</summary>
    private sealed class ShrinkingRebuilder : Component
    {
        public NavMeshData Data { get; } = new();

        /// <summary>
        /// Must be set before the component is enabled, because OnEnable already builds from it.
        /// </summary>
        public MeshFilter Filter { get; set; } = null!;

        public int Rebuilds { get; private set; }

        /// <summary>The platform's scale across when the last build to land began.</summary>
        public float BuiltScale { get; private set; } = 1;

        protected override void OnEnable()
        {
            Scene.Navigation.Add(Data);
            // Builds synchronously so that the mesh has cells before the routine's first
            // asynchronous update, which comes a quarter of a second later at the earliest.
            NavMeshBuilder.Update(Data, NavFixtures.Settings(radius: 0.05f), Sources(Filter), NavFixtures.Volume);
        }

        protected override void OnDisable() => Scene.Navigation.Remove(Data);

        protected override void OnStart() => StartRoutine(Rebuild(), "Rebuild");

        protected override void OnUpdate()
        {
            var s = Filter.Transform.LocalScale;
            // The scale drops by 0.02 a second. After five seconds it is 0.9, so the 10 unit plane
            // is 9 across.
            Filter.Transform.LocalScale = new Vector3(s.X - (Time.DeltaTime * 0.02f), 1, s.Z - (Time.DeltaTime * 0.02f));
        }

        private IEnumerator<Wait> Rebuild()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                // Read before the build starts, because the platform goes on shrinking while it
                // runs. It is published only once the operation is done, so BuiltScale describes
                // the mesh now in Data rather than one still being built.
                var scale = Filter.Transform.LocalScale.X;
                var operation = NavMeshBuilder.UpdateAsync(Scene, Data, NavFixtures.Settings(radius: 0.05f), Sources(Filter), NavFixtures.Volume);
                // Waiting here keeps this routine to one build at a time, so the real interval is
                // a quarter of a second plus the time the build takes.
                yield return Wait.Until(() => operation.IsDone);
                BuiltScale = scale;
                Rebuilds++;
            }
        }
    }

    [Fact]
    public void An_agent_keeps_driving_while_its_platform_shrinks_and_is_rebuilt_behind_it()
    {
        using var scene = new Scene.Scene(new SceneOptions { Seed = 2 });
        var platform = scene.CreateObject("Platform");
        var filter = platform.AddComponent<MeshFilter>();
        filter.Mesh = Meshes.Plane(10, 10, 4);
        var rebuilder = platform.AddComponent(new ShrinkingRebuilder { Filter = filter });
        var car = scene.CreateObject("Car");
        car.Transform.Position = new Vector3(-3, 0, -3);
        var agent = car.AddComponent<NavMeshAgent>();
        agent.Speed = 2;
        FrameLoop.RunFrame(scene, 1f / 60);
        Assert.True(agent.SetDestination(new Vector3(3, 0, 3)));

        var watch = Stopwatch.StartNew();
        // 300 frames of 1/60 make five simulated seconds. The drive from (-3, -3) to (3, 3) is
        // about 8.5 units, or some 4.3 seconds at speed 2, so the agent has time to arrive.
        for (var frame = 0; frame < 300 && watch.Elapsed < TimeSpan.FromSeconds(20); frame++)
        {
            FrameLoop.RunFrame(scene, 1f / 60);
            Assert.True(scene.Navigation.SamplePosition(Vector3.Zero, 0.1f, NavAreas.AllAreas, out _), $"no mesh in frame {frame}");
            Thread.Sleep(1);
        }

        Assert.True(rebuilder.Rebuilds >= 3, $"{rebuilder.Rebuilds} rebuilds");

        // On a loaded machine the builds land late: play on until one begun after those five seconds has
        // landed (the one in flight, then the next), so the mesh is the platform's size from then.
        var landed = rebuilder.Rebuilds;
        while (rebuilder.Rebuilds < landed + 2 && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            FrameLoop.RunFrame(scene, 1f / 60);
            Thread.Sleep(1);
        }

        // About five seconds in, the platform is 9 across (later on a loaded machine, where the builds land
        // late): the mesh is as wide as the platform was when its build began, its edge come in by at least
        // half a unit.
        Assert.InRange(rebuilder.BuiltScale, 0.5f, 0.91f);
        var edge = 5 * rebuilder.BuiltScale;
        // The plane is centred on the origin, so its edge lies at half of 10 times the scale: 4.5
        // at 0.9. The tolerance is one cell, for erosion and for rounding to the grid.
        Assert.InRange(rebuilder.Data.Bounds.Max.X, edge - 0.2f, edge + 0.2f);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        var p = car.Transform.Position;
        Assert.True(MathF.Abs(p.X) <= rebuilder.Data.Bounds.Max.X && MathF.Abs(p.Z) <= rebuilder.Data.Bounds.Max.Z, $"the car is on the shrunken platform at {p}");
        Assert.True(new Vector2(p.X - 3, p.Z - 3).Length() < 0.6f, $"ended at {p}");
    }

    /// <summary>
    /// Call this anew for each build, after the platform has been changed. It fails the test at
    /// once if the filter yields no source, rather than letting an empty build confuse later
    /// checks.
    /// </summary>
    private static List<NavMeshBuildSource> Sources(MeshFilter filter)
    {
        Assert.True(NavMeshBuildSource.TryFromMeshFilter(filter, out var source));
        return [source];
    }
}
