using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// The navigation meshes registered in one scene and the queries over them (reach it as
/// <c>scene.Navigation</c>). Queries look at every registered mesh and take the nearest; they never
/// throw and never allocate: bad input (a non-finite position, no mesh, an end off the mesh) makes
/// them fail, and each kind of bad input is logged once per world. Main thread only.
/// </summary>
public sealed class NavigationWorld
{
    private const string NoMeshMessage = "Navigation query: no navigation mesh is registered or built; queries fail until one is";

    private readonly List<NavMeshData> _meshes = [];
    private readonly NavPathScratch _scratch = new();
    private Warning _warned;

    // The last point located while one mesh was registered, and what it was located on.
    private NavGrid? _locatedGrid;
    private long _locatedStamp;
    private int _locatedMask;
    private Vector3 _locatedAt;
    private Vector3 _locatedPoint;
    private int _locatedCell;

    [Flags]
    private enum Warning
    {
        None = 0,
        NotFinite = 1,
        NoMesh = 2,
        OffMesh = 4,
    }

    /// <summary>A world of its own, for code that queries meshes outside a scene.</summary>
    public NavigationWorld()
    {
    }

    public IReadOnlyList<NavMeshData> Meshes => _meshes;

    /// <summary>Registers <paramref name="data"/> so that queries and agents use it (once; a second call changes nothing).</summary>
    public NavMeshRegistration Add(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!_meshes.Contains(data))
        {
            _meshes.Add(data);
            _warned = Warning.None;
        }

        return new NavMeshRegistration(this, data);
    }

    /// <summary>Unregisters <paramref name="data"/>; false when it was not registered.</summary>
    public bool Remove(NavMeshData data)
    {
        if (data == null || !_meshes.Remove(data))
        {
            return false;
        }

        data.RetireSpares();
        return true;
    }

    public bool Contains(NavMeshData data) => data != null && _meshes.Contains(data);

    /// <summary>
    /// The walkable point nearest to <paramref name="position"/> within <paramref name="maxDistance"/>
    /// (straight-line distance) on a cell whose area is in <paramref name="areaMask"/>. False when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 position, float maxDistance, int areaMask, out NavHit hit)
    {
        hit = new NavHit(Vector3.Zero, Vector3.Zero, float.PositiveInfinity, 0, false);
        if (!Finite(position) || float.IsNaN(maxDistance))
        {
            Warn(Warning.NotFinite, "Navigation query: a position or distance is not finite; the query fails");
            return false;
        }

        // One walk over the meshes: an empty grid finds nothing, and a point beyond a grid's reach is
        // turned away before the ring search (the random probes of a spawn search mostly are).
        var found = false;
        var built = false;
        var best = maxDistance;
        for (var i = 0; i < _meshes.Count; i++)
        {
            var grid = _meshes[i].Grid;
            if (grid.IsEmpty)
            {
                continue;
            }

            built = true;
            if (grid.OutOfReach(position, best))
            {
                continue;
            }

            if (grid.Sample(position, best, areaMask, out var point, out var cell, out var distance) && (!found || distance < best))
            {
                found = true;
                best = distance;
                hit = new NavHit(point, Vector3.UnitY, distance, NavGrid.MaskOf(grid.Areas[cell]), true);
            }
        }

        if (!built)
        {
            Warn(Warning.NoMesh, NoMeshMessage);
        }

        return found;
    }

    /// <summary>
    /// Traces a straight line over the mesh from (the mesh point under) <paramref name="from"/> towards
    /// <paramref name="to"/>. True when it runs into an edge of the walkable area of <paramref name="areaMask"/>
    /// first (or <paramref name="from"/> is off the mesh): <paramref name="hit"/> tells where, with the
    /// edge's normal. False when the line reaches <paramref name="to"/>; the hit then holds the end point.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavHit hit, int areaMask)
    {
        hit = new NavHit(from, Vector3.Zero, 0, 0, true);
        if (!Finite(from) || !Finite(to))
        {
            Warn(Warning.NotFinite, "Navigation query: a position or distance is not finite; the query fails");
            return true;
        }

        if (!HasMesh())
        {
            return true;
        }

        if (!Locate(from, areaMask, out var grid, out var start, out var cell))
        {
            Warn(Warning.OffMesh, "Navigation query: a trace or path end is off the navigation mesh; the query fails");
            return true;
        }

        var blocked = grid.Trace(start, cell, to, areaMask, out var t, out var normal, out var last);
        var flat = new Vector2(to.X - start.X, to.Z - start.Z);
        var reach = blocked ? t : 1f;
        var position = new Vector3(start.X + (flat.X * reach), grid.Heights[last], start.Z + (flat.Y * reach));
        hit = new NavHit(position, normal, flat.Length() * reach, NavGrid.MaskOf(grid.Areas[last]), blocked);
        return blocked;
    }

    /// <summary>
    /// Computes a path from <paramref name="from"/> to <paramref name="to"/> over cells of
    /// <paramref name="areaMask"/> into <paramref name="path"/>. Both ends are first placed on the mesh
    /// (within the mesh's agent height). The path is <see cref="NavPathStatus.Complete"/> when it reaches
    /// the destination, <see cref="NavPathStatus.Partial"/> when it ends at the reachable point nearest
    /// to it, <see cref="NavPathStatus.Invalid"/> (and false) when an end is off the mesh or not finite.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        var none = default(OpenArea);
        return CalculatePath(from, to, areaMask, path, out _, ref none);
    }

    /// <summary><see cref="CalculatePath(Vector3, Vector3, int, NavPath)"/>, giving the grid the path lies on and looking at the straight line through <paramref name="known"/>.</summary>
    internal bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path, out NavGrid grid, ref OpenArea known)
    {
        ArgumentNullException.ThrowIfNull(path);
        grid = null!;
        path.Clear();
        if (!Finite(from) || !Finite(to))
        {
            Warn(Warning.NotFinite, "Navigation query: a position or distance is not finite; the query fails");
            return false;
        }

        if (!HasMesh())
        {
            return false;
        }

        if (!Locate(from, areaMask, out grid, out var start, out var startCell) ||
            !grid.Sample(to, grid.QueryExtent, areaMask, out var goal, out var goalCell, out _))
        {
            Warn(Warning.OffMesh, "Navigation query: a trace or path end is off the navigation mesh; the query fails");
            return false;
        }

        grid.FindPath(start, startCell, goal, goalCell, areaMask, _scratch, path, ref known);
        return path.Status != NavPathStatus.Invalid;
    }

    /// <summary>The mesh point under <paramref name="p"/> (nearest within the mesh's agent height) and its mesh.</summary>
    internal bool Locate(Vector3 p, int areaMask, out NavGrid grid, out Vector3 point, out int cell)
    {
        // Traces often start from one point several times in a row (a spawn point tested for room on
        // four sides): with one mesh, whose grid is unchanged while its stamp is, the last answer holds.
        var single = _meshes.Count == 1 ? _meshes[0].Grid : null;
        if (single != null && ReferenceEquals(single, _locatedGrid) && single.Stamp == _locatedStamp &&
            areaMask == _locatedMask && Bits.Same(p, _locatedAt))
        {
            grid = _locatedCell >= 0 ? single : null!;
            point = _locatedPoint;
            cell = _locatedCell;
            return cell >= 0;
        }

        grid = null!;
        point = default;
        cell = -1;
        var best = float.PositiveInfinity;
        // Indexed rather than enumerated: every agent locates itself every step, and the enumerator's step is a call.
        for (var i = 0; i < _meshes.Count; i++)
        {
            var g = _meshes[i].Grid;
            if (g.Sample(p, MathF.Min(g.QueryExtent, best), areaMask, out var q, out var c, out var d) && d < best)
            {
                best = d;
                grid = g;
                point = q;
                cell = c;
            }
        }

        _locatedGrid = single;
        if (single != null)
        {
            _locatedStamp = single.Stamp;
            _locatedMask = areaMask;
            _locatedAt = p;
            _locatedPoint = point;
            _locatedCell = cell;
        }

        return cell >= 0;
    }

    /// <summary>Whether the straight line from <paramref name="from"/> (in <paramref name="cell"/>) to <paramref name="to"/> stays on <paramref name="grid"/>; see <see cref="OpenArea"/>.</summary>
    internal bool Visible(NavGrid grid, Vector3 from, int cell, Vector3 to, int areaMask, ref OpenArea known) =>
        grid.Visible(from, cell, to, areaMask, _scratch, ref known);

    private bool HasMesh()
    {
        for (var i = 0; i < _meshes.Count; i++)
        {
            if (!_meshes[i].IsEmpty)
            {
                return true;
            }
        }

        Warn(Warning.NoMesh, NoMeshMessage);
        return false;
    }

    private void Warn(Warning kind, string message)
    {
        if ((_warned & kind) != 0)
        {
            return;
        }

        _warned |= kind;
        Log.Warning(message);
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
