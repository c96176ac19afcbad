using System.Numerics;
using Ramwheel.Engine.Navigation;

namespace Ramwheel.Engine.Tests.Navigation;

public class NavLineOfSightTests
{
    /// <summary>The ring's square fully walkable, but for a strip of area 2 across it (a step up within the climb).</summary>
    private static List<NavMeshBuildSource> Strip() =>
    [
        .. NavFixtures.Square(10),
        NavMeshBuildSource.Box(new Vector3(1, 0.1f, 6), Matrix4x4.CreateTranslation(1.3f, 0, 0.5f), area: 2),
    ];

    /// <summary>The square with a block standing 0.6 above it, beyond the climb: walkable on top, but not linked to the ground around.</summary>
    private static List<NavMeshBuildSource> Ledge() =>
    [
        .. NavFixtures.Square(10),
        NavFixtures.Slab(new Vector3(3, 1, 2), new Vector3(-1, 0.6f, 1.5f)),
    ];

    public static TheoryData<string, int> Shapes => new()
    {
        { "ledge", NavAreas.AllAreas },
        { "ledge", NavGrid.MaskOf(NavAreas.Walkable) },
        { "ring", NavAreas.AllAreas },
        { "bridge", NavAreas.AllAreas },
        { "strip", NavAreas.AllAreas },
        { "strip", NavGrid.MaskOf(NavAreas.Walkable) },
        { "strip", NavGrid.MaskOf(2) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Lines_answered_from_the_open_cell_table_agree_with_the_cell_walk(string shape, int mask)
    {
        var sources = shape switch
        {
            "ring" => NavFixtures.Ring(),
            "bridge" => NavFixtures.Bridge(),
            "ledge" => Ledge(),
            _ => Strip(),
        };
        // Without a radius the ledge's rim stays walkable, so cells meet there unlinked.
        var grid = NavMeshBuilder.Build(NavFixtures.Settings(radius: shape == "ledge" ? 0 : 0.2f), sources, NavFixtures.Volume).Grid;
        var scratch = new NavPathScratch();
        var random = new Random(5);
        // Kept across all the lines, as an agent keeps it across its steps.
        var known = default(OpenArea);
        int clear = 0, blocked = 0;
        for (var i = 0; i < 100_000 && clear + blocked < 3000; i++)
        {
            // Ends on cell corners and edges as well as anywhere, near and far, some beyond the grid.
            var from = Point(random, 11);
            var to = i % 7 == 0 ? Point(random, 40) : from + Point(random, i % 3 == 0 ? 0.5f : 4);
            if (!grid.Sample(from, 1, mask, out var start, out var cell, out _))
            {
                continue;
            }

            var walked = grid.Visible(start, cell, to, mask);
            Assert.True(walked == grid.Visible(start, cell, to, mask, scratch), $"{shape}, mask {mask}: from {start} (cell {cell}) to {to}");
            _ = walked ? clear++ : blocked++;

            // Closing in on the end a step at a time, and straying off the line now and then.
            for (var step = 1; step <= 6; step++)
            {
                var on = Vector3.Lerp(start, to, step / 8f) + (step % 3 == 0 ? Point(random, 0.3f) : Vector3.Zero);
                if (grid.Sample(on, 1, mask, out var at, out var atCell, out _))
                {
                    Assert.True(grid.Visible(at, atCell, to, mask) == grid.Visible(at, atCell, to, mask, scratch, ref known), $"{shape}, mask {mask}: from {at} (cell {atCell}) to {to}, open area kept");
                }
            }
        }

        Assert.Same(grid, scratch.OpenGrid);
        Assert.True(clear > 300 && blocked > 300, $"{clear} clear and {blocked} blocked lines");
    }

    [Fact]
    public void A_rebuild_that_refills_the_storage_gets_a_table_of_its_own()
    {
        var settings = NavFixtures.Settings();
        var data = NavMeshBuilder.Build(settings, NavFixtures.Ring(), NavFixtures.Volume);
        var world = new NavigationWorld();
        world.Add(data);
        var first = data.Grid;
        var from = new Vector3(0, 0, -3.5f);
        var across = new Vector3(0, 0, 3.5f);
        // Kept from one build to the next: what was open in the square is not open in the ring.
        var known = default(OpenArea);
        Assert.False(Across(), "the hole lies in the way");

        // The full square, built twice, refills the ring's storage; then the ring again.
        NavMeshBuilder.Update(data, settings, NavFixtures.Square(10), NavFixtures.Volume);
        NavMeshBuilder.Update(data, settings, NavFixtures.Square(10), NavFixtures.Volume);
        Assert.Same(first, data.Grid);
        for (var i = 0; i < 20; i++)
        {
            Assert.True(Across());
        }

        NavMeshBuilder.Update(data, settings, NavFixtures.Ring(), NavFixtures.Volume);
        NavMeshBuilder.Update(data, settings, NavFixtures.Ring(), NavFixtures.Volume);
        Assert.Same(first, data.Grid);
        Assert.False(Across(), "the square's table answered for the ring");

        bool Across()
        {
            Assert.True(world.Locate(from, NavAreas.AllAreas, out var grid, out var start, out var cell));
            return world.Visible(grid, start, cell, across, NavAreas.AllAreas, ref known);
        }
    }

    private static Vector3 Point(Random random, float extent)
    {
        float Coordinate()
        {
            var v = ((float)random.NextDouble() * 2 - 1) * extent;
            return random.Next(3) == 0 ? MathF.Round(v / 0.2f) * 0.2f : v;
        }

        return new Vector3(Coordinate(), 0, Coordinate());
    }
}
