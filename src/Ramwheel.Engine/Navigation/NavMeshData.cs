using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// One navigation mesh. Register it with <c>scene.Navigation.Add</c> so that queries and agents find
/// it; rebuild it with <see cref="NavMeshBuilder"/>. A rebuild replaces the whole mesh at once on the
/// main thread, so queries always see either the old mesh or the new one, never a mix or a gap.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>Grids and inputs kept for the next builds: one build at a time needs one of each.</summary>
    private const int KeptSpares = 2;

    /// <summary>
    /// Spare grids of meshes taken out of their worlds, for the next new mesh (the next arena's) to
    /// fill rather than growing new storage. Shared by every world, so locked.
    /// </summary>
    private static readonly Stack<NavGrid> RetiredGrids = new();

    private readonly NavGrid?[] _spareGrids = new NavGrid?[KeptSpares];
    private readonly NavMeshBuildInput?[] _spareInputs = new NavMeshBuildInput?[KeptSpares];
    private int _spareGridCount;
    private int _spareInputCount;
    private bool _reportedEmpty;
    private long _appliedRequest;

    /// <summary>An empty mesh: every query on it fails until a build fills it.</summary>
    public NavMeshData()
    {
    }

    internal NavGrid Grid { get; private set; } = NavGrid.Empty(0);

    /// <summary>Number of the mesh now in use; goes up at every build that replaces it.</summary>
    public int Version { get; private set; }

    public bool IsEmpty => Grid.IsEmpty;

    /// <summary>World bounds of the walkable surface (default when empty).</summary>
    public Bounds Bounds => Grid.Bounds;

    /// <summary>Walkable cells of the mesh now in use.</summary>
    public int WalkableCellCount => Grid.WalkableCount;

    /// <summary>Edge length of the mesh's cells.</summary>
    public float CellSize => Grid.CellSize;

    /// <summary>
    /// Puts a finished build in use, unless a newer build of this mesh was already put in use; logs when
    /// the mesh becomes empty. Main thread only.
    /// </summary>
    internal bool Apply(NavGrid grid, long request)
    {
        if (request < _appliedRequest)
        {
            GiveBack(grid);
            return false;
        }

        _appliedRequest = request;
        var replaced = Grid;
        Grid = grid;
        GiveBack(replaced);
        Version++;
        if (grid.IsEmpty)
        {
            if (!_reportedEmpty)
            {
                Log.Warning(grid.SourceCount == 0
                    ? "Navigation build: no sources inside the build volume; the navigation mesh is empty"
                    : $"Navigation build: no walkable surface among {grid.SourceCount} source(s); the navigation mesh is empty");
                _reportedEmpty = true;
            }
        }
        else
        {
            _reportedEmpty = false;
        }

        return true;
    }

    /// <summary>
    /// A grid for the next build to fill: the storage of a grid this mesh no longer uses, or a new one.
    /// The caller owns it until it hands it to <see cref="Apply"/>. Main thread only.
    /// </summary>
    internal NavGrid TakeSpareGrid()
    {
        if (_spareGridCount > 0)
        {
            return Take(_spareGrids, ref _spareGridCount);
        }

        lock (RetiredGrids)
        {
            return RetiredGrids.Count > 0 ? RetiredGrids.Pop() : NavGrid.Blank();
        }
    }

    /// <summary>
    /// The mesh has left its world: its spare grids go to the next new mesh. The grid in use stays, so
    /// whoever still holds the mesh can query it (and build it again). Main thread only.
    /// </summary>
    internal void RetireSpares()
    {
        lock (RetiredGrids)
        {
            while (_spareGridCount > 0)
            {
                var grid = Take(_spareGrids, ref _spareGridCount);
                if (RetiredGrids.Count < KeptSpares * 2)
                {
                    RetiredGrids.Push(grid);
                }
            }
        }
    }

    /// <summary>An input for the next build to fill, or null for a new one; hand it back with <see cref="GiveBack(NavMeshBuildInput)"/>. Main thread only.</summary>
    internal NavMeshBuildInput? TakeSpareInput() => _spareInputCount > 0 ? Take(_spareInputs, ref _spareInputCount) : null;

    /// <summary>Keeps an input no build reads any more for the next build. Main thread only.</summary>
    internal void GiveBack(NavMeshBuildInput input)
    {
        if (_spareInputCount < KeptSpares)
        {
            _spareInputs[_spareInputCount++] = input;
        }
    }

    // Only a grid no query can reach comes back here: the one just replaced, or a result that was dropped.
    // One that never held cells (the empty mesh's first grid) has no storage worth keeping.
    private void GiveBack(NavGrid grid)
    {
        if (!ReferenceEquals(grid, Grid) && grid.Heights.Length > 0 && _spareGridCount < KeptSpares)
        {
            _spareGrids[_spareGridCount++] = grid;
        }
    }

    private static T Take<T>(T?[] spares, ref int count)
        where T : class
    {
        var taken = spares[--count]!;
        spares[count] = null;
        return taken;
    }
}
