using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Navigation;

namespace Ramwheel.Engine.Tests.Navigation;

/// <summary>
/// The ring search of <see cref="NavGrid.Sample"/> stops early, on how far across a ring lies and how far the
/// walkable heights lie above or below the point: whatever it leaves out, it must find the distance the
/// nearest of all cells has, bit for bit, and never a cell the distance allows when there is one.
/// </summary>
public class NavGridSampleTests
{
    private static readonly Matrix4x4 Tilted = Matrix4x4.CreateRotationX(0.15f) * Matrix4x4.CreateRotationY(0.4f);

    private static readonly Dictionary<string, List<NavMeshBuildSource>> Scenes = new()
    {
        ["flat square"] = NavFixtures.Square(6),
        ["ring around a hole"] = NavFixtures.Ring(),
        ["low slab beside a higher one"] =
        [
            NavFixtures.Slab(new Vector3(3, 1, 4), new Vector3(-1.5f, 0, 0)),
            NavFixtures.Slab(new Vector3(3, 1, 4), new Vector3(1.5f, 0.3f, 0)),
        ],
        ["tilted plane"] = [NavMeshBuildSource.FromMesh(Meshes.Plane(6, 5, 3), Tilted)],
    };

    public static TheoryData<string> Cases => [.. Scenes.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sample_finds_the_nearest_distance_of_all_cells_bit_for_bit(string name)
    {
        var grid = NavFixtures.World(Scenes[name]).Meshes[0].Grid;
        var b = grid.Bounds;
        var random = new Random(11);
        var found = 0;
        for (var n = 0; n < 3000; n++)
        {
            // Over and beside the mesh, from well below its lowest cell to well above its highest, and a few on cell sides.
            var x = Lerp(b.Min.X - 1.5f, b.Max.X + 1.5f, random.NextSingle());
            var z = Lerp(b.Min.Z - 1.5f, b.Max.Z + 1.5f, random.NextSingle());
            if (n % 10 == 0)
            {
                x = grid.OriginX + (MathF.Round((x - grid.OriginX) / grid.CellSize) * grid.CellSize);
            }

            var p = new Vector3(x, Lerp(b.Min.Y - 2, b.Max.Y + 2, random.NextSingle()), z);
            foreach (var maxDistance in (ReadOnlySpan<float>)[0.3f, 1, 2.5f])
            {
                var nearest = NearestOfAllCells(grid, p, maxDistance);
                var hit = grid.Sample(p, maxDistance, NavAreas.AllAreas, out var point, out var cell, out var distance);
                Assert.True(hit == nearest >= 0, $"{name}, {p} within {maxDistance}: found {hit}, the nearest cell is {nearest}");
                if (hit)
                {
                    found++;
                    Assert.True(Bits.Same(distance, MathF.Sqrt(nearest)), $"{name}, {p} within {maxDistance}: {distance} in cell {cell} at {point}, the nearest cell is {MathF.Sqrt(nearest)} away");
                    Assert.True(Bits.Same(CellD2(grid, cell, p), nearest), $"{name}, {p}: cell {cell} is not one of the nearest");
                }
            }
        }

        Assert.True(found > 1500, $"{name}: only {found} points found the mesh");
    }

    /// <summary>The least squared distance from <paramref name="p"/> to a walkable cell within <paramref name="maxDistance"/>, or -1.</summary>
    private static float NearestOfAllCells(NavGrid grid, Vector3 p, float maxDistance)
    {
        var best = float.PositiveInfinity;
        for (var i = 0; i < grid.CellCount; i++)
        {
            if (grid.Passable(i, NavAreas.AllAreas))
            {
                best = MathF.Min(best, CellD2(grid, i, p));
            }
        }

        return best <= maxDistance * maxDistance ? best : -1;
    }

    /// <summary>The squared distance from <paramref name="p"/> to the point of cell <paramref name="i"/>'s top that the grid offers.</summary>
    private static float CellD2(NavGrid grid, int i, Vector3 p)
    {
        var cz = i / grid.Width;
        var cx = i - (cz * grid.Width);
        var inset = grid.CellSize * 1e-3f;
        var x0 = grid.OriginX + (cx * grid.CellSize);
        var z0 = grid.OriginZ + (cz * grid.CellSize);
        var dx = p.X - Math.Clamp(p.X, x0, x0 + grid.CellSize - inset);
        var dy = p.Y - grid.Heights[i];
        var dz = p.Z - Math.Clamp(p.Z, z0, z0 + grid.CellSize - inset);
        return (dx * dx) + (dy * dy) + (dz * dz);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
