using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Ramwheel.Engine.Geometry;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// A built navigation mesh: a grid of square cells over the x–z plane, each holding the height of the
/// topmost walkable surface in its column and the area id of that surface (or none), and for each cell
/// the four side neighbours it connects to (both walkable, heights within the climb). Unchanged while in
/// use: a worker fills a spare grid while the main thread queries the one in use, and a grid's storage
/// is only filled again once it has been replaced and handed back (see <see cref="NavMeshData"/>).
/// </summary>
internal sealed partial class NavGrid
{
    public const byte NoArea = 0xFF;
    public const byte LinkPosX = 1;
    public const byte LinkNegX = 2;
    public const byte LinkPosZ = 4;
    public const byte LinkNegZ = 8;
    public const byte AllLinks = 15;

    private static long _stamps;

    public NavGrid(float originX, float originZ, float cellSize, int width, int depth, float[] heights, byte[] areas, byte[] links, float queryExtent, int sourceCount)
    {
        Heights = heights;
        Areas = areas;
        Links = links;
        Fill(originX, originZ, cellSize, width, depth, queryExtent, sourceCount);
    }

    /// <summary>A grid without cells: every query on it fails.</summary>
    public static NavGrid Empty(int sourceCount) => new(0, 0, 1, 0, 0, [], [], [], 0, sourceCount);

    /// <summary>Ready to be filled by a build; its storage grows to the first grid it holds.</summary>
    public static NavGrid Blank() => Empty(0);

    /// <summary>
    /// Makes sure the cell arrays hold <paramref name="cells"/> cells, keeping them when they are large
    /// enough, so a grid that is built again and again reuses its storage. Only the first
    /// <see cref="CellCount"/> items are in use once <see cref="Fill"/> has run.
    /// </summary>
    public void Reserve(int cells)
    {
        if (Heights.Length < cells)
        {
            // Whole powers of two: the grids of one arena, and of arenas of about its size, then share
            // one capacity, and so does the path search's scratch sized by it.
            var capacity = (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)cells), (uint)Array.MaxLength);
            Heights = new float[capacity];
            Areas = new byte[capacity];
            Links = new byte[capacity];
        }
    }

    /// <summary>Sets the grid's frame around cell arrays already written, and counts its walkable cells. Gets a new <see cref="Stamp"/>.</summary>
    public void Fill(float originX, float originZ, float cellSize, int width, int depth, float queryExtent, int sourceCount)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        InverseCellSize = 1f / cellSize;
        Width = width;
        Depth = depth;
        QueryExtent = queryExtent;
        SourceCount = sourceCount;
        Stamp = Interlocked.Increment(ref _stamps);
        var cells = width * depth;
        var count = 0;
        var minY = float.PositiveInfinity;
        var maxY = float.NegativeInfinity;
        var i = 0;
        if (Vector128.IsHardwareAccelerated && cells >= Vector128<byte>.Count)
        {
            // The vector minimum and maximum treat -0 and +0 as MathF's do, so the lanes' order does not
            // change the result.
            var low = Vector128.Create(float.PositiveInfinity);
            var high = Vector128.Create(float.NegativeInfinity);
            var whole = cells - (cells % Vector128<byte>.Count);
            for (var block = 0; block < whole; block += MeasuredBlock)
            {
                count += Measure(block, Math.Min(whole, block + MeasuredBlock), ref low, ref high);
            }

            i = whole;

            for (var k = 0; k < Vector128<float>.Count; k++)
            {
                minY = MathF.Min(minY, low[k]);
                maxY = MathF.Max(maxY, high[k]);
            }
        }

        for (; i < cells; i++)
        {
            if (Areas[i] != NoArea)
            {
                count++;
                minY = MathF.Min(minY, Heights[i]);
                maxY = MathF.Max(maxY, Heights[i]);
            }
        }

        WalkableCount = count;
        Bounds = count == 0
            ? default
            : new Bounds(new Vector3(originX, minY, originZ), new Vector3(originX + (width * cellSize), maxY, originZ + (depth * cellSize)));
    }

    /// <summary>Cells measured by one call of <see cref="Measure"/>.</summary>
    private const int MeasuredBlock = 1024;

    /// <summary>
    /// Counts the walkable cells from <paramref name="start"/> to <paramref name="end"/> (whole vectors of
    /// area bytes) and widens the lanes' height range by theirs. A block at a time, so the runtime sees the
    /// loop called often and compiles it optimised within the first builds.
    /// </summary>
    private int Measure(int start, int end, ref Vector128<float> low, ref Vector128<float> high)
    {
        ref var heights = ref MemoryMarshal.GetArrayDataReference(Heights);
        ref var areas = ref MemoryMarshal.GetArrayDataReference(Areas);
        var laneBits = Vector128.Create(1, 2, 4, 8);
        var count = 0;
        for (var i = start; i < end; i += Vector128<byte>.Count)
        {
            // Sixteen cells' areas at once; most runs of them are all walkable or none.
            var run = ~Vector128.Equals(Vector128.LoadUnsafe(ref areas, (nuint)i), Vector128.Create(NoArea)).ExtractMostSignificantBits() & 0xFFFF;
            if (run == 0)
            {
                continue;
            }

            count += BitOperations.PopCount(run);
            for (var part = 0; part < Vector128<byte>.Count; part += Vector128<float>.Count)
            {
                var walkable = (run >> part) & 0xF;
                var y = Vector128.LoadUnsafe(ref heights, (nuint)(i + part));
                if (walkable != 0xF)
                {
                    var lanes = ~Vector128.Equals(Vector128.Create((int)walkable) & laneBits, Vector128<int>.Zero).AsSingle();
                    low = Vector128.Min(low, Vector128.ConditionalSelect(lanes, y, Vector128.Create(float.PositiveInfinity)));
                    high = Vector128.Max(high, Vector128.ConditionalSelect(lanes, y, Vector128.Create(float.NegativeInfinity)));
                }
                else
                {
                    low = Vector128.Min(low, y);
                    high = Vector128.Max(high, y);
                }
            }
        }

        return count;
    }

    /// <summary>Empties the grid (every query on it fails), keeping its storage.</summary>
    public void FillEmpty(int sourceCount) => Fill(0, 0, 1, 0, 0, 0, sourceCount);

    /// <summary>
    /// Tells one build's contents from another's, also when a grid's storage is filled again: a new
    /// value at every <see cref="Fill"/>, never repeated in the process.
    /// </summary>
    public long Stamp { get; private set; }

    public float OriginX { get; private set; }

    public float OriginZ { get; private set; }

    public float CellSize { get; private set; }

    public float InverseCellSize { get; private set; }

    public int Width { get; private set; }

    public int Depth { get; private set; }

    /// <summary>Heights of the cells, row by row; may be longer than <see cref="CellCount"/>.</summary>
    public float[] Heights { get; private set; }

    public byte[] Areas { get; private set; }

    public byte[] Links { get; private set; }

    /// <summary>How far from the mesh a start or end point may be and still be located on it.</summary>
    public float QueryExtent { get; private set; }

    /// <summary>Sources that reached into the build volume.</summary>
    public int SourceCount { get; private set; }

    public int WalkableCount { get; private set; }

    /// <summary>World bounds of the walkable cells (default when there are none).</summary>
    public Bounds Bounds { get; private set; }

    public int CellCount => Width * Depth;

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
