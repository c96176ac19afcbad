using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ramwheel.Engine.Navigation;

internal sealed partial class NavGrid
{
    /// <summary>Keeps far-away coordinates inside the range an int cell index can hold.</summary>
    private const float CoordinateLimit = 1e7f;

    /// <summary>
    /// The walkable point (on a cell top of an area in <paramref name="areaMask"/>) nearest to
    /// <paramref name="p"/> within <paramref name="maxDistance"/>. Searches rings of cells outwards and
    /// stops once a ring cannot hold anything nearer than the best so far: no nearer across than the ring
    /// lies, and no nearer in height than the walkable cells' heights reach (above a flat arena a point's
    /// height alone keeps every further ring out).
    /// </summary>
    public bool Sample(Vector3 p, float maxDistance, int areaMask, out Vector3 point, out int cell, out float distance)
    {
        point = default;
        cell = -1;
        distance = 0;
        if (IsEmpty || !(maxDistance >= 0))
        {
            return false;
        }

        if (OutOfReach(p, maxDistance))
        {
            return false;
        }

        var cx = (int)MathF.Floor(Math.Clamp((p.X - OriginX) * InverseCellSize, -CoordinateLimit, CoordinateLimit));
        var cz = (int)MathF.Floor(Math.Clamp((p.Z - OriginZ) * InverseCellSize, -CoordinateLimit, CoordinateLimit));
        var reach = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(cx - (Width - 1))), Math.Max(Math.Abs(cz), Math.Abs(cz - (Depth - 1))));
        var rings = (int)Math.Min(reach, MathF.Ceiling(Math.Min(maxDistance * InverseCellSize, CoordinateLimit)) + 1);
        var bestD2 = maxDistance * maxDistance;
        var rise = HeightFloor(p.Y);
        var tolerance = Tolerance(p);
        for (var k = 0; k <= rings; k++)
        {
            if (k >= 2)
            {
                var ringNear = (k - 1) * CellSize;
                if (ringNear * ringNear > bestD2)
                {
                    break;
                }
            }

            if (k == 0)
            {
                Consider(cx, cz, p, areaMask, ref bestD2, ref cell, ref point);
                if (cell >= 0 && NothingNearerAround(cx, cz, p, bestD2, rise, tolerance))
                {
                    break;
                }

                continue;
            }

            // Every cell of ring k lies at least k - 1 cells across from the point and at least the height
            // floor below or above it; the margins keep rounding from making one come out nearer after all.
            var across = MathF.Max(0, ((k - 1) * CellSize) - tolerance);
            if ((across * across) + rise > bestD2 * (1 + 1e-4f))
            {
                break;
            }

            var zLow = cz - k;
            var zHigh = cz + k;
            var xFrom = Math.Max(0, cx - k);
            var xTo = Math.Min(Width - 1, cx + k);
            for (var x = xFrom; x <= xTo; x++)
            {
                Consider(x, zLow, p, areaMask, ref bestD2, ref cell, ref point);
                Consider(x, zHigh, p, areaMask, ref bestD2, ref cell, ref point);
            }

            var zFrom = Math.Max(0, cz - k + 1);
            var zTo = Math.Min(Depth - 1, cz + k - 1);
            for (var z = zFrom; z <= zTo; z++)
            {
                Consider(cx - k, z, p, areaMask, ref bestD2, ref cell, ref point);
                Consider(cx + k, z, p, areaMask, ref bestD2, ref cell, ref point);
            }
        }

        if (cell < 0)
        {
            return false;
        }

        distance = MathF.Sqrt(bestD2);
        return true;
    }

    /// <summary>
    /// True when every cell around (<paramref name="cx"/>, <paramref name="cz"/>) lies further from
    /// <paramref name="p"/> than <paramref name="bestD2"/> allows: the point is further from each side of its
    /// own cell, together with the height floor <paramref name="rise"/> (see <see cref="HeightFloor"/>), than
    /// from the best so far, as for an agent standing on the mesh, so the rings need not be searched. The
    /// margins keep the shortcut to cases where rounding cannot make a neighbour come out nearer.
    /// </summary>
    private bool NothingNearerAround(int cx, int cz, Vector3 p, float bestD2, float rise, float tolerance)
    {
        var x0 = OriginX + (cx * CellSize);
        var z0 = OriginZ + (cz * CellSize);
        var edge = MathF.Min(MathF.Min(p.X - x0, x0 + CellSize - p.X), MathF.Min(p.Z - z0, z0 + CellSize - p.Z));
        var clear = edge - tolerance;
        return clear > 0 && (clear * clear) + rise > bestD2 * (1 + 1e-4f);
    }

    /// <summary>
    /// The square of the least height difference between <paramref name="y"/> and any walkable cell top: zero
    /// within the cells' height range, else the distance to its nearer end. Rounding keeps to it: a cell's
    /// squared height difference, worked out from its own height, never comes out below it.
    /// </summary>
    private float HeightFloor(float y)
    {
        var b = Bounds;
        var d = y > b.Max.Y ? y - b.Max.Y : y < b.Min.Y ? b.Min.Y - y : 0;
        return d * d;
    }

    /// <summary>How far rounding may move a cell side or a point's place among the cells, for the shortcuts of <see cref="Sample"/>.</summary>
    private float Tolerance(Vector3 p) =>
        1e-5f * (MathF.Abs(p.X) + MathF.Abs(p.Z) + MathF.Abs(OriginX) + MathF.Abs(OriginZ) + CellSize);

    private void Consider(int x, int z, Vector3 p, int areaMask, ref float bestD2, ref int bestCell, ref Vector3 bestPoint)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth)
        {
            return;
        }

        var i = (z * Width) + x;
        if (!Passable(i, areaMask))
        {
            return;
        }

        // The nearest point of the cell's top, kept a hair short of its far sides so that it locates back to this cell.
        var inset = CellSize * 1e-3f;
        var x0 = OriginX + (x * CellSize);
        var z0 = OriginZ + (z * CellSize);
        var qx = Math.Clamp(p.X, x0, x0 + CellSize - inset);
        var qz = Math.Clamp(p.Z, z0, z0 + CellSize - inset);
        var h = Heights[i];
        var dx = p.X - qx;
        var dy = p.Y - h;
        var dz = p.Z - qz;
        var d2 = (dx * dx) + (dy * dy) + (dz * dz);
        if (d2 < bestD2 || (d2 == bestD2 && bestCell < 0))
        {
            bestD2 = d2;
            bestCell = i;
            bestPoint = new Vector3(qx, h, qz);
        }
    }

    /// <summary>
    /// True when <paramref name="p"/> lies further than <paramref name="maxDistance"/> outside the walkable
    /// cells' bounds along some axis, so that <see cref="Sample"/> cannot find anything. The height is tested
    /// first: above a flat arena it settles most probes.
    /// </summary>
    public bool OutOfReach(Vector3 p, float maxDistance)
    {
        var b = Bounds;
        return p.Y < b.Min.Y - maxDistance || p.Y > b.Max.Y + maxDistance ||
            p.X < b.Min.X - maxDistance || p.X > b.Max.X + maxDistance ||
            p.Z < b.Min.Z - maxDistance || p.Z > b.Max.Z + maxDistance;
    }

    /// <summary>
    /// Walks the cells under the straight x–z line from <paramref name="start"/> (inside cell
    /// <paramref name="startCell"/>) to <paramref name="end"/>. True when the line leaves the walkable
    /// cells of <paramref name="areaMask"/> (or steps beyond the climb) first: <paramref name="t"/> is the
    /// fraction of the line walked and <paramref name="normal"/> the edge's outward normal.
    /// <paramref name="lastCell"/> is the last cell reached.
    /// </summary>
    public bool Trace(Vector3 start, int startCell, Vector3 end, int areaMask, out float t, out Vector3 normal, out int lastCell)
    {
        var sx = (start.X - OriginX) * InverseCellSize;
        var sz = (start.Z - OriginZ) * InverseCellSize;
        var ex = Math.Clamp((end.X - OriginX) * InverseCellSize, -CoordinateLimit, CoordinateLimit);
        var ez = Math.Clamp((end.Z - OriginZ) * InverseCellSize, -CoordinateLimit, CoordinateLimit);
        var cz = startCell / Width;
        var cx = startCell - (cz * Width);
        var tx = (int)MathF.Floor(ex);
        var tz = (int)MathF.Floor(ez);
        var dx = ex - sx;
        var dz = ez - sz;
        var stepX = dx > 0 ? 1 : -1;
        var stepZ = dz > 0 ? 1 : -1;
        var tMaxX = dx != 0 ? ((dx > 0 ? cx + 1 : cx) - sx) / dx : float.PositiveInfinity;
        var tMaxZ = dz != 0 ? ((dz > 0 ? cz + 1 : cz) - sz) / dz : float.PositiveInfinity;
        var tDeltaX = dx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var tDeltaZ = dz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var bitX = stepX > 0 ? LinkPosX : LinkNegX;
        var bitZ = stepZ > 0 ? LinkPosZ : LinkNegZ;
        var cur = startCell;
        var steps = Math.Abs(tx - cx) + Math.Abs(tz - cz) + 2;
        for (var n = 0; n < steps && (cx != tx || cz != tz); n++)
        {
            if (tMaxX < tMaxZ)
            {
                if (tMaxX > 1)
                {
                    break;
                }

                var next = cur + stepX;
                if ((Links[cur] & bitX) == 0 || !Passable(next, areaMask))
                {
                    t = MathF.Max(0, tMaxX);
                    normal = new Vector3(-stepX, 0, 0);
                    lastCell = cur;
                    return true;
                }

                cx += stepX;
                cur = next;
                tMaxX += tDeltaX;
            }
            else
            {
                if (tMaxZ > 1)
                {
                    break;
                }

                var next = cur + (stepZ * Width);
                if ((Links[cur] & bitZ) == 0 || !Passable(next, areaMask))
                {
                    t = MathF.Max(0, tMaxZ);
                    normal = new Vector3(0, 0, -stepZ);
                    lastCell = cur;
                    return true;
                }

                cz += stepZ;
                cur = next;
                tMaxZ += tDeltaZ;
            }
        }

        t = 1;
        normal = Vector3.Zero;
        lastCell = cur;
        return false;
    }

    /// <summary>True when the straight line between two points in the given cells stays on the mesh.</summary>
    public bool Visible(Vector3 from, int fromCell, Vector3 to, int areaMask) =>
        !Trace(from, fromCell, to, areaMask, out _, out _, out _);

    /// <summary>
    /// <see cref="Visible(Vector3, int, Vector3, int)"/>, the same answer, but without the walk where nothing can
    /// stop it: when every cell of the rectangle it can reach is open (walkable in the areas and linked to all
    /// four neighbours). The walk's cell columns run from the start's towards the end's, and past the end's by
    /// at most one where rounding carries a boundary crossing a hair beyond the end; a second column past it
    /// lies a whole cell, a thousandth of the walk or more, beyond the end, which no rounding of a walk of
    /// at most <see cref="OpenWalkLimit"/> cells reaches. So do the rows. <paramref name="scratch"/> keeps the
    /// cells that are not open for the grid build and mask being asked about.
    /// </summary>
    public bool Visible(Vector3 from, int fromCell, Vector3 to, int areaMask, NavPathScratch scratch)
    {
        var none = default(OpenArea);
        return Visible(from, fromCell, to, areaMask, scratch, ref none);
    }

    /// <summary>
    /// <see cref="Visible(Vector3, int, Vector3, int, NavPathScratch)"/>, the same answer, also without the
    /// table when the rectangle the walk can reach lies inside <paramref name="known"/>, and keeping in it the
    /// rectangle the table finds open.
    /// </summary>
    public bool Visible(Vector3 from, int fromCell, Vector3 to, int areaMask, NavPathScratch scratch, ref OpenArea known)
    {
        // The same cell coordinates as the walk's.
        var sx = (from.X - OriginX) * InverseCellSize;
        var sz = (from.Z - OriginZ) * InverseCellSize;
        var ex = Math.Clamp((to.X - OriginX) * InverseCellSize, -CoordinateLimit, CoordinateLimit);
        var ez = Math.Clamp((to.Z - OriginZ) * InverseCellSize, -CoordinateLimit, CoordinateLimit);
        if (MathF.Abs(ex - sx) <= OpenWalkLimit && MathF.Abs(ez - sz) <= OpenWalkLimit)
        {
            var cz = fromCell / Width;
            var cx = fromCell - (cz * Width);
            var tx = (int)MathF.Floor(ex);
            var tz = (int)MathF.Floor(ez);
            var x0 = Math.Min(cx, tx) - 1;
            var x1 = Math.Max(cx, tx) + 1;
            var z0 = Math.Min(cz, tz) - 1;
            var z1 = Math.Max(cz, tz) + 1;
            if (known.Holds(this, areaMask, x0, x1, z0, z1))
            {
                return true;
            }

            if (OpenTable(areaMask, scratch) && x0 >= 0 && z0 >= 0 && x1 < Width && z1 < Depth && AllOpen(scratch, x0, x1, z0, z1))
            {
                known = new OpenArea { Grid = this, Stamp = Stamp, Mask = areaMask, X0 = x0, X1 = x1, Z0 = z0, Z1 = z1 };
                return true;
            }
        }

        return Visible(from, fromCell, to, areaMask);
    }

    /// <summary>The longest walk, in cells along either axis, that <see cref="Visible(Vector3, int, Vector3, int, NavPathScratch)"/> answers from its table.</summary>
    private const float OpenWalkLimit = 1024;

    /// <summary>True when no cell of columns <paramref name="x0"/> to <paramref name="x1"/> and rows <paramref name="z0"/> to <paramref name="z1"/> is marked closed.</summary>
    private static bool AllOpen(NavPathScratch scratch, int x0, int x1, int z0, int z1)
    {
        var closed = scratch.Closed;
        var words = scratch.ClosedWords;
        var w0 = x0 >> 6;
        var w1 = x1 >> 6;
        var first = ulong.MaxValue << (x0 & 63);
        var last = ulong.MaxValue >> (63 - (x1 & 63));
        if (w0 == w1)
        {
            var mask = first & last;
            for (var z = z0; z <= z1; z++)
            {
                if ((closed[(z * words) + w0] & mask) != 0)
                {
                    return false;
                }
            }

            return true;
        }

        for (var z = z0; z <= z1; z++)
        {
            var row = z * words;
            var any = (closed[row + w0] & first) | (closed[row + w1] & last);
            for (var w = w0 + 1; w < w1; w++)
            {
                any |= closed[row + w];
            }

            if (any != 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// True when <paramref name="scratch"/> holds the open-cell table of this build for <paramref name="areaMask"/>,
    /// filling it first once the build has been asked about enough times in a row.
    /// </summary>
    private bool OpenTable(int areaMask, NavPathScratch scratch)
    {
        if (ReferenceEquals(scratch.OpenGrid, this) && scratch.OpenStamp == Stamp && scratch.OpenMask == areaMask)
        {
            return true;
        }

        if (!ReferenceEquals(scratch.AskedGrid, this) || scratch.AskedStamp != Stamp || scratch.AskedMask != areaMask)
        {
            scratch.AskedGrid = this;
            scratch.AskedStamp = Stamp;
            scratch.AskedMask = areaMask;
            scratch.Asked = 0;
        }

        if (++scratch.Asked < OpenTableAsks)
        {
            return false;
        }

        FillOpenTable(areaMask, scratch);
        return true;
    }

    // Filled once per build, a few hundred times a match: tiered compilation would run the first few dozen
    // fills as unoptimised code, in which the vector operations are calls and a fill costs a hundred times more.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillOpenTable(int areaMask, NavPathScratch scratch)
    {
        var words = (Width + 63) >> 6;
        var size = words * Depth;
        if (scratch.Closed.Length < size)
        {
            // Room to spare, as for the search's arrays: the next arena's grid is often a little larger.
            scratch.Closed = new ulong[size + (size / 4)];
        }

        var closed = scratch.Closed;
        Array.Clear(closed, 0, size);
        ref var links = ref MemoryMarshal.GetArrayDataReference(Links);
        ref var areas = ref MemoryMarshal.GetArrayDataReference(Areas);
        var allLinks = Vector128.Create(AllLinks);
        var noArea = Vector128.Create(NoArea);
        for (var z = 0; z < Depth; z++)
        {
            var row = z * Width;
            var bits = z * words;
            var x = 0;
            if (areaMask == NavAreas.AllAreas)
            {
                // Sixteen cells at a time, while all sixteen lie in the row (and so within the arrays):
                // not open is a link missing or no area, every area being allowed.
                for (; x + 16 <= Width; x += 16)
                {
                    var l = Vector128.LoadUnsafe(ref links, (nuint)(row + x));
                    var a = Vector128.LoadUnsafe(ref areas, (nuint)(row + x));
                    var shut = ~Vector128.Equals(l & allLinks, allLinks) | Vector128.Equals(a, noArea);
                    closed[bits + (x >> 6)] |= (ulong)shut.ExtractMostSignificantBits() << (x & 63);
                }
            }

            for (; x < Width; x++)
            {
                var i = row + x;
                if ((Links[i] & AllLinks) != AllLinks || !Passable(i, areaMask))
                {
                    closed[bits + (x >> 6)] |= 1UL << (x & 63);
                }
            }
        }

        scratch.ClosedWords = words;
        scratch.OpenGrid = this;
        scratch.OpenStamp = Stamp;
        scratch.OpenMask = areaMask;
    }

    /// <summary>Looks at one build before its open-cell table is filled: a few, so a build asked about once or twice does not pay for it.</summary>
    private const int OpenTableAsks = 8;
}
