using System.Numerics;
using Ramwheel.Engine.Geometry;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// A built navigation mesh: a grid of square cells over the x–z plane, each holding the height of the
/// topmost walkable surface in its column and the area id of that surface (or none), and for each cell
/// the four side neighbours it connects to (both walkable, heights within the climb). Immutable once
/// built, so a worker builds one while the main thread queries the previous one.
/// </summary>
internal sealed partial class NavGrid
{
    public const byte NoArea = 0xFF;
    public const byte LinkPosX = 1;
    public const byte LinkNegX = 2;
    public const byte LinkPosZ = 4;
    public const byte LinkNegZ = 8;
    public const byte AllLinks = 15;

    public NavGrid(float originX, float originZ, float cellSize, int width, int depth, float[] heights, byte[] areas, byte[] links, float queryExtent, int sourceCount)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        InverseCellSize = 1f / cellSize;
        Width = width;
        Depth = depth;
        Heights = heights;
        Areas = areas;
        Links = links;
        QueryExtent = queryExtent;
        SourceCount = sourceCount;
        var count = 0;
        var minY = float.PositiveInfinity;
        var maxY = float.NegativeInfinity;
        for (var i = 0; i < areas.Length; i++)
        {
            if (areas[i] != NoArea)
            {
                count++;
                minY = MathF.Min(minY, heights[i]);
                maxY = MathF.Max(maxY, heights[i]);
            }
        }

        WalkableCount = count;
        Bounds = count == 0
            ? default
            : new Bounds(new Vector3(originX, minY, originZ), new Vector3(originX + (width * cellSize), maxY, originZ + (depth * cellSize)));
    }

    /// <summary>A grid without cells: every query on it fails.</summary>
    public static NavGrid Empty(int sourceCount) => new(0, 0, 1, 0, 0, [], [], [], 0, sourceCount);

    public float OriginX { get; }

    public float OriginZ { get; }

    public float CellSize { get; }

    public float InverseCellSize { get; }

    public int Width { get; }

    public int Depth { get; }

    public float[] Heights { get; }

    public byte[] Areas { get; }

    public byte[] Links { get; }

    /// <summary>How far from the mesh a start or end point may be and still be located on it.</summary>
    public float QueryExtent { get; }

    /// <summary>Sources that reached into the build volume.</summary>
    public int SourceCount { get; }

    public int WalkableCount { get; }

    /// <summary>World bounds of the walkable cells (default when there are none).</summary>
    public Bounds Bounds { get; }

    public int CellCount => Areas.Length;

    public bool IsEmpty => WalkableCount == 0;

    public bool Passable(int cell, int areaMask)
    {
        var area = Areas[cell];
        return area != NoArea && (areaMask & (1 << area)) != 0;
    }

    /// <summary>The world point at the middle of a cell's top.</summary>
    public Vector3 CellCenter(int cell)
    {
        var z = cell / Width;
        var x = cell - (z * Width);
        return new Vector3(OriginX + ((x + 0.5f) * CellSize), Heights[cell], OriginZ + ((z + 0.5f) * CellSize));
    }

    public static int MaskOf(int area) => 1 << area;
}
