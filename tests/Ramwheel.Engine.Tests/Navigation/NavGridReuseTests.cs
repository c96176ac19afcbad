/*
 * Checks that navigation meshes can be rebuilt into storage used before without old results
 * showing through. The tests update one mesh twice, after which it is back on the grid object it
 * began with, so comparing grid references cannot reveal the change. They then look at what could
 * have gone stale: cell counts, ray traces from a remembered start and an agent's planned path.
 * The last test rebuilds on a worker and samples the mesh meanwhile, to see that the grid in use
 * stays whole until the new one is taken in.
 */
using System.Numerics;
using Ramwheel.Engine.Navigation;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Engine.Tests.Navigation;

public class NavGridReuseTests
{
    [Fact]
    public void Rebuilds_fill_the_storage_of_the_grid_they_replaced()
    {
        var settings = NavFixtures.Settings(radius: 0.2f);
        var large = NavFixtures.Square(10);
        var small = NavFixtures.Square(6);
        // Reference counts come from meshes of their own, built without any storage to reuse.
        var largeCells = NavMeshBuilder.Build(settings, large, NavFixtures.Volume).WalkableCellCount;
        var smallCells = NavMeshBuilder.Build(settings, small, NavFixtures.Volume).WalkableCellCount;
        var data = NavMeshBuilder.Build(settings, large, NavFixtures.Volume);
        var first = data.Grid;
        NavMeshBuilder.Update(data, settings, small, NavFixtures.Volume);
        NavMeshBuilder.Update(data, settings, large, NavFixtures.Volume);
        Assert.Same(first, data.Grid);

        var cells = new int[6];
        // The mesh holds the large square on entry and even rounds build the small one, so the
        // size changes at every update and cells left over from the build before would show in the
        // count.
        for (var i = 0; i < cells.Length; i++)
        {
            NavMeshBuilder.Update(data, settings, i % 2 == 0 ? small : large, NavFixtures.Volume);
            cells[i] = data.WalkableCellCount;
        }

        Assert.Equal([smallCells, largeCells, smallCells, largeCells, smallCells, largeCells], cells);

        // Each build tells itself apart from the last use of the same storage.
        var stamp = data.Grid.Stamp;
        // Two updates bring the mesh back to the grid object whose stamp was read, so the stamp
        // has to show what the reference cannot.
        NavMeshBuilder.Update(data, settings, small, NavFixtures.Volume);
        NavMeshBuilder.Update(data, settings, small, NavFixtures.Volume);
        Assert.NotEqual(stamp, data.Grid.Stamp);
    }

    [Fact]
    public void Traces_from_one_point_follow_rebuilds_that_refill_the_storage_and_the_area_mask()
    {
        var settings = NavFixtures.Settings();
        var data = NavMeshBuilder.Build(settings, NavFixtures.Square(2), NavFixtures.Volume);
        var world = new NavigationWorld();
        world.Add(data);
        // The 2 × 2 arena ends at x = 1, 3 short of this start; the 10 × 10 one reaches x = 5 and
        // holds both ends.
        var from = new Vector3(4, 0, 0.5f);
        var to = new Vector3(4.5f, 0, 0.5f);
        var first = data.Grid;
        Assert.True(world.Raycast(from, to, out _, NavAreas.AllAreas), "the start is too far from the small arena to be placed on it");

        // A larger arena, built twice, refills the very grid the start was looked for on, and now holds it.
        NavMeshBuilder.Update(data, settings, NavFixtures.Square(10), NavFixtures.Volume);
        NavMeshBuilder.Update(data, settings, NavFixtures.Square(10), NavFixtures.Volume);
        Assert.Same(first, data.Grid);
        // False means nothing stopped the line, and the hit then holds its end, x = 4.5.
        Assert.False(world.Raycast(from, to, out var hit, NavAreas.AllAreas));
        Assert.Equal(to.X, hit.Position.X, 0.001f);

        // No area allowed: the start is off the mesh, though it is on it for every area.
        var beside = from + new Vector3(0, 0, 0.5f);
        // The empty mask is asked first, so a failure remembered for this point without its mask
        // would spoil the next answer.
        Assert.True(world.Raycast(beside, to, out _, 0));
        Assert.False(world.Raycast(beside, to, out _, NavAreas.AllAreas));
        Assert.False(world.Raycast(from, to, out hit, NavAreas.AllAreas));
        Assert.Equal(0.5f, hit.Distance, 0.001f);

        // A second mesh under the start: it is located on whichever is nearer.
        world.Add(NavMeshBuilder.Build(settings, [NavFixtures.Slab(new Vector3(2, 1, 2), new Vector3(4, 0.3f, 0.5f))], NavFixtures.Volume));
        // The raised start lies on the slab's top and 0.3 above the square. The end is given at
        // height 0, yet the hit must stay at 0.3, on the mesh the line started from.
        Assert.False(world.Raycast(from + new Vector3(0, 0.3f, 0), to, out hit, NavAreas.AllAreas));
        Assert.Equal(0.3f, hit.Position.Y, 0.001f);
    }

    [Fact]
    public void An_agent_replans_when_a_rebuild_refills_the_storage_its_path_was_planned_on()
    {
        using var scene = new Scene.Scene(new SceneOptions { Seed = 3 });
        var settings = NavFixtures.Settings();
        var data = NavMeshBuilder.Build(settings, NavFixtures.Bridge(withBridge: true), NavFixtures.Volume);
        scene.Navigation.Add(data);
        var planned = data.Grid;
        var car = scene.CreateObject("Car");
        car.Transform.Position = new Vector3(-6, 0, 0);
        var agent = car.AddComponent<NavMeshAgent>();
        FrameLoop.RunFrame(scene, 1f / 60);
        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);

        // Held still while the bridge goes: the second rebuild refills the very grid object the path was planned on.
        agent.IsStopped = true;
        NavMeshBuilder.Update(data, settings, NavFixtures.Bridge(withBridge: true), NavFixtures.Volume);
        NavMeshBuilder.Update(data, settings, NavFixtures.Bridge(withBridge: false), NavFixtures.Volume);
        Assert.Same(planned, data.Grid);
        // A stopped agent keeps the status of its old plan although the bridge is gone; the new
        // plan is due once it may move again.
        scene.Run(3);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);

        agent.IsStopped = false;
        scene.Run(2);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // The near platform ends at x = -3, so the limit leaves 0.1 of slack, half a cell.
        Assert.True(agent.Destination.X < -2.9f, $"the path now ends at the near platform's edge, {agent.Destination}");
    }

    [Fact]
    public void A_grid_in_use_is_never_written_while_a_worker_builds_the_next()
    {
        using var scene = new Scene.Scene(new SceneOptions { Seed = 4 });
        var settings = NavFixtures.Settings();
        var bridge = NavFixtures.Bridge(withBridge: true);
        var gap = NavFixtures.Bridge(withBridge: false);
        var data = NavMeshBuilder.Build(settings, bridge, NavFixtures.Volume);
        scene.Navigation.Add(data);
        for (var round = 0; round < 6; round++)
        {
            // The mesh in use has the bridge exactly when the last build had it, until the next one is taken in.
            var hasBridge = round % 2 == 0;
            var operation = NavMeshBuilder.UpdateAsync(scene, data, settings, hasBridge ? gap : bridge, NavFixtures.Volume);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The time limit keeps a build that hangs from hanging the test; the check of
            // Succeeded after the loop then has to report it.
            while (!operation.IsDone && watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                // This point is the middle of the bridge. The platforms end 3 away on either side,
                // so a search within 0.1 finds a cell there just when the bridge exists.
                var onBridge = scene.Navigation.SamplePosition(new Vector3(0, 0, 2), 0.1f, NavAreas.AllAreas, out _);
                Assert.Equal(hasBridge, onBridge);
                // The frame comes after the sample and IsDone is read again after the frame, so a
                // build taken in here ends the loop before the old state is asserted once more.
                FrameLoop.RunFrame(scene, 1f / 60);
            }

            Assert.True(operation.Succeeded);
            Assert.Equal(!hasBridge, scene.Navigation.SamplePosition(new Vector3(0, 0, 2), 0.1f, NavAreas.AllAreas, out _));
        }
    }
}
