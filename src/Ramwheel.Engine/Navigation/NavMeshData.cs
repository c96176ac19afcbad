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
            return false;
        }

        _appliedRequest = request;
        Grid = grid;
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
}
