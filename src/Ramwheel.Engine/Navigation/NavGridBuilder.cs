using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// Builds a <see cref="NavGrid"/> from copied sources: rasterises every triangle at the cell centres
/// (keeping the topmost surface of each column inside the volume), marks the flat upward surfaces
/// walkable, links neighbours within the climb and erodes the walkable area by the agent radius.
/// Runs on any thread; reads only its input.
/// </summary>
internal static class NavGridBuilder
{
    /// <summary>Largest grid one build makes; a finer grid over a larger volume gets coarser cells.</summary>
    private const long MaxCells = 2048L * 2048L;

    /// <summary>Largest scratch grid a thread keeps between builds (rebuilds come every second or so).</summary>
    private const int KeptScratchCells = 1024 * 1024;

    [ThreadStatic]
    private static float[]? t_top;

    [ThreadStatic]
    private static byte[]? t_area;

    [ThreadStatic]
    private static ushort[]? t_dist;

    /// <summary>Cells one call of the per-block passes covers (a whole number of vectors).</summary>
    private const int CellBlock = 1024;

    /// <summary>A one in each of eight bytes.</summary>
    private const ulong EachByte = 0x0101010101010101UL;

    /// <summary>For each set of eight lanes (a bit each), the eight bytes they cover.</summary>
    private static readonly ulong[] ByteMasks = MakeByteMasks();

    private static readonly int[] BoxFaces = [0, 2, 6, 4, 1, 3, 7, 5, 0, 1, 5, 4, 2, 3, 7, 6, 0, 1, 3, 2, 4, 5, 7, 6];

    /// <summary>Builds into <paramref name="into"/> (a grid not in use, whose storage is reused) or a new grid; returns the grid built.</summary>
    /// <param name="input">The copied sources and settings.</param>
    /// <param name="into">A grid no query reads, or null for a new one.</param>
    /// <param name="plain">
    /// Takes the plain route through every step (the full chamfer erosion at every radius, a full relink
    /// after it, a cell-by-cell trim scan) instead of the shortcuts that give the same grid bit for bit;
    /// the tests build both ways and compare.
    /// </param>
    public static NavGrid Build(NavMeshBuildInput input, NavGrid? into = null, bool plain = false)
    {
        into ??= NavGrid.Blank();
        if (!input.BoundsValid || input.Sources.Count == 0)
        {
            into.FillEmpty(input.Sources.Count);
            return into;
        }

        var settings = input.Settings;
        var bounds = input.Bounds;
        var size = bounds.Size;
        var cs = settings.CellSize;
        if ((long)MathF.Ceiling(size.X / cs) * (long)MathF.Ceiling(size.Z / cs) > MaxCells)
        {
            var coarser = MathF.Sqrt(size.X * size.Z / MaxCells) * 1.001f;
            Log.Warning($"Navigation build: {size.X} x {size.Z} at cell size {cs} is too many cells; using cell size {coarser}");
            cs = coarser;
        }

        var raster = new Raster(bounds, cs, settings, input.SourceBounds, quick: !plain && Vector128.IsHardwareAccelerated);
        var sources = input.Sources;
        for (var i = 0; i < sources.Count; i++)
        {
            raster.Add(sources[i]);
        }

        raster.Finish(settings, sources.Count, into, plain);
        return into;
    }

    private static ulong[] MakeByteMasks()
    {
        var masks = new ulong[256];
        for (var bits = 0; bits < 256; bits++)
        {
            for (var lane = 0; lane < 8; lane++)
            {
                if ((bits & (1 << lane)) != 0)
                {
                    masks[bits] |= 0xFFUL << (lane * 8);
                }
            }
        }

        return masks;
    }

    private readonly struct Raster
    {
        private readonly float _ox;
        private readonly float _oz;
        private readonly float _minY;
        private readonly float _maxY;
        private readonly float _cs;
        private readonly int _nx;
        private readonly int _nz;
        private readonly float _cosSlope;
        private readonly float[] _top;
        private readonly byte[] _area;
        private readonly bool _quick;

        // The cells the sources can reach (their bounds and a cell more on every side): the only ones
        // filled, rasterised and scanned. The cell lattice stays the volume's, so every cell comes out
        // exactly as it would over the whole volume, while a small platform in a large volume costs
        // only its own cells.
        private readonly int _x0;
        private readonly int _x1;
        private readonly int _z0;
        private readonly int _z1;

        public Raster(Geometry.Bounds bounds, float cs, NavMeshBuildSettings settings, Geometry.Bounds sourceBounds, bool quick)
        {
            _quick = quick;
            _ox = bounds.Min.X;
            _oz = bounds.Min.Z;
            _minY = bounds.Min.Y;
            _maxY = bounds.Max.Y;
            _cs = cs;
            _nx = Math.Max(1, (int)MathF.Ceiling(bounds.Size.X / cs));
            _nz = Math.Max(1, (int)MathF.Ceiling(bounds.Size.Z / cs));
            _cosSlope = MathF.Cos(settings.MaxSlope * MathF.PI / 180f);
            var cells = _nx * _nz;
            // Room for one vector past the last cell: the quick rasteriser reads and writes back whole
            // vectors at the end of a row.
            _top = Scratch(ref t_top, cells + Vector128<float>.Count);
            _area = Scratch(ref t_area, cells + sizeof(uint));
            _x0 = CellFloor(sourceBounds.Min.X, _ox, cs, _nx);
            _x1 = CellCeiling(sourceBounds.Max.X, _ox, cs, _nx);
            _z0 = CellFloor(sourceBounds.Min.Z, _oz, cs, _nz);
            _z1 = CellCeiling(sourceBounds.Max.Z, _oz, cs, _nz);
            for (var z = _z0; z <= _z1; z++)
            {
                Array.Fill(_top, float.NegativeInfinity, (z * _nx) + _x0, _x1 - _x0 + 1);
                Array.Fill(_area, NavGrid.NoArea, (z * _nx) + _x0, _x1 - _x0 + 1);
            }
        }

        private static int CellFloor(float v, float origin, float cs, int n) =>
            float.IsFinite(v) ? (int)Math.Clamp(MathF.Floor((v - origin) / cs) - 1, 0, n - 1) : 0;

        private static int CellCeiling(float v, float origin, float cs, int n) =>
            float.IsFinite(v) ? (int)Math.Clamp(MathF.Ceiling((v - origin) / cs) + 1, 0, n - 1) : n - 1;

        public void Add(in NavMeshBuildInput.Source source)
        {
            var m = source.Transform;
            switch (source.Shape)
            {
                case NavMeshSourceShape.Mesh:
                    AddMesh(source.Vertices!, source.Indices!, m, source.Area);
                    break;
                case NavMeshSourceShape.Box:
                    AddBox(source.Size * 0.5f, m, source.Area);
                    break;
                default:
                    AddCylinder(source.Size.X * 0.5f, source.Size.Y * 0.5f, m, source.Area);
                    break;
            }
        }

        private void AddMesh(Vector3[] vertices, int[] indices, in Matrix4x4 m, int area)
        {
            // A mirroring matrix turns the winding round, and with it which side is the front.
            var flip = m.GetDeterminant() < 0;
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                var a = Vector3.Transform(vertices[indices[i]], m);
                var b = Vector3.Transform(vertices[indices[i + 1]], m);
                var c = Vector3.Transform(vertices[indices[i + 2]], m);
                var n = Vector3.Cross(b - a, c - a);
                Face(a, b, c, flip ? -n : n, area);
            }
        }

        private void AddBox(Vector3 h, in Matrix4x4 m, int area)
        {
            Span<Vector3> corners = stackalloc Vector3[8];
            for (var i = 0; i < 8; i++)
            {
                var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                corners[i] = Vector3.Transform(local, m);
            }

            var centre = Vector3.Transform(Vector3.Zero, m);
            for (var f = 0; f < BoxFaces.Length; f += 4)
            {
                var a = corners[BoxFaces[f]];
                var b = corners[BoxFaces[f + 1]];
                var c = corners[BoxFaces[f + 2]];
                var d = corners[BoxFaces[f + 3]];
                Convex(a, b, c, centre, area);
                Convex(a, c, d, centre, area);
            }
        }

        private void AddCylinder(float radius, float halfHeight, in Matrix4x4 m, int area)
        {
            var scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
            var segments = Math.Clamp((int)MathF.Ceiling(MathF.PI * radius * scale / _cs), 12, 512);
            var centre = Vector3.Transform(Vector3.Zero, m);
            var topCentre = Vector3.Transform(new Vector3(0, halfHeight, 0), m);
            var bottomCentre = Vector3.Transform(new Vector3(0, -halfHeight, 0), m);
            var prevTop = Vector3.Transform(new Vector3(radius, halfHeight, 0), m);
            var prevBottom = Vector3.Transform(new Vector3(radius, -halfHeight, 0), m);
            for (var i = 1; i <= segments; i++)
            {
                var angle = i * 2 * MathF.PI / segments;
                var (sin, cos) = MathF.SinCos(angle);
                var top = Vector3.Transform(new Vector3(cos * radius, halfHeight, sin * radius), m);
                var bottom = Vector3.Transform(new Vector3(cos * radius, -halfHeight, sin * radius), m);
                Convex(topCentre, prevTop, top, centre, area);
                Convex(bottomCentre, prevBottom, bottom, centre, area);
                Convex(prevTop, prevBottom, bottom, centre, area);
                Convex(prevTop, bottom, top, centre, area);
                prevTop = top;
                prevBottom = bottom;
            }
        }

        /// <summary>A face of a convex shape: its front is the side away from the shape's centre (up when that is unclear).</summary>
        private void Convex(Vector3 a, Vector3 b, Vector3 c, Vector3 centre, int area)
        {
            var n = Vector3.Cross(b - a, c - a);
            var outward = Vector3.Dot(n, ((a + b + c) / 3f) - centre);
            if (outward < 0 || (MathF.Abs(outward) <= 1e-9f && n.Y < 0))
            {
                n = -n;
            }

            Face(a, b, c, n, area);
        }

        private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, int area)
        {
            if (_quick)
            {
                Triangle(a, b, c, normal, area);
            }
            else
            {
                PlainTriangle(a, b, c, normal, area);
            }
        }

        /// <summary>Rasterises one triangle a row and a cell at a time.</summary>
        private void PlainTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, int area)
        {
            var length = normal.Length();
            if (!(length > 1e-12f))
            {
                return;
            }

            var n = normal / length;
            if (MathF.Abs(n.Y) < 1e-4f)
            {
                // Vertical faces cover no cell centre; the tops and bottoms around them do the work.
                return;
            }

            var walkable = area != NavAreas.NotWalkable && n.Y >= _cosSlope - 1e-4f;
            var cellValue = walkable ? (byte)area : NavGrid.NoArea;
            var minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z));
            var maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            var inv = 1f / _cs;
            var z0 = Math.Max(_z0, (int)MathF.Ceiling(((minZ - _oz) * inv) - 0.5f));
            var z1 = Math.Min(_z1, (int)MathF.Floor(((maxZ - _oz) * inv) - 0.5f));
            var slopeX = -n.X / n.Y;
            var slopeZ = -n.Z / n.Y;
            for (var row = z0; row <= z1; row++)
            {
                var zc = _oz + ((row + 0.5f) * _cs);
                var xMin = float.PositiveInfinity;
                var xMax = float.NegativeInfinity;
                Edge(a, b, zc, ref xMin, ref xMax);
                Edge(b, c, zc, ref xMin, ref xMax);
                Edge(c, a, zc, ref xMin, ref xMax);
                if (xMin > xMax)
                {
                    continue;
                }

                var x0 = Math.Max(_x0, (int)MathF.Ceiling(((xMin - _ox) * inv) - 0.5f));
                var x1 = Math.Min(_x1, (int)MathF.Floor(((xMax - _ox) * inv) - 0.5f));
                var rowStart = row * _nx;
                var y0 = a.Y + (slopeX * (_ox + ((x0 + 0.5f) * _cs) - a.X)) + (slopeZ * (zc - a.Z));
                var dy = slopeX * _cs;
                for (var col = x0; col <= x1; col++)
                {
                    var y = y0 + ((col - x0) * dy);
                    var i = rowStart + col;
                    if (y >= _minY && y <= _maxY && y > _top[i])
                    {
                        _top[i] = y;
                        _area[i] = cellValue;
                    }
                }
            }
        }

        /// <summary>
        /// Rasterises one triangle as <see cref="PlainTriangle"/> does, with the same arithmetic in every
        /// lane: the edges crossed by four rows at once, then each row's cells four at a time.
        /// </summary>
        private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, int area)
        {
            var length = normal.Length();
            if (!(length > 1e-12f))
            {
                return;
            }

            var n = normal / length;
            if (MathF.Abs(n.Y) < 1e-4f)
            {
                return;
            }

            var walkable = area != NavAreas.NotWalkable && n.Y >= _cosSlope - 1e-4f;
            var cellValue = walkable ? (byte)area : NavGrid.NoArea;
            var minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z));
            var maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            var cs = _cs;
            var ox = _ox;
            var oz = _oz;
            var inv = 1f / cs;
            var z0 = Math.Max(_z0, (int)MathF.Ceiling(((minZ - oz) * inv) - 0.5f));
            var z1 = Math.Min(_z1, (int)MathF.Floor(((maxZ - oz) * inv) - 0.5f));
            if (z0 > z1)
            {
                return;
            }

            var slopeX = -n.X / n.Y;
            var slopeZ = -n.Z / n.Y;
            var dy = slopeX * cs;
            var nx = _nx;
            var x0Limit = _x0;
            var x1Limit = _x1;
            ref var top = ref MemoryMarshal.GetArrayDataReference(_top);
            ref var cellArea = ref MemoryMarshal.GetArrayDataReference(_area);
            var minY = Vector128.Create(_minY);
            var maxY = Vector128.Create(_maxY);
            var fill = cellValue * 0x01010101u;
            var lanes = Vector128.Create(0f, 1, 2, 3);
            // Far outside any grid, and still exact as an int: beyond it every row is empty either way.
            var far = Vector128.Create(1e9f);
            var half = Vector128.Create(0.5f);
            var step = Vector128.Create(dy);
            Span<int> starts = stackalloc int[Vector128<float>.Count];
            Span<int> counts = stackalloc int[Vector128<float>.Count];
            Span<float> heights = stackalloc float[Vector128<float>.Count];
            for (var block = z0; block <= z1; block += Vector128<float>.Count)
            {
                var zc = Vector128.Create(oz) + ((Vector128.ConvertToSingle(Vector128.Create(block) + Vector128.Create(0, 1, 2, 3)) + half) * cs);
                var xMin = Vector128.Create(float.PositiveInfinity);
                var xMax = Vector128.Create(float.NegativeInfinity);
                Edges(a, b, zc, ref xMin, ref xMax);
                Edges(b, c, zc, ref xMin, ref xMax);
                Edges(c, a, zc, ref xMin, ref xMax);

                // Each row's first and last cell and its height at the first, as the plain rasteriser works them
                // out; a row no edge crosses comes out empty (its first cell lies past its last).
                var first = Vector128.Max(
                    Vector128.Create(x0Limit),
                    Vector128.ConvertToInt32(Vector128.Min(Vector128.Ceiling(((xMin - Vector128.Create(ox)) * inv) - half), far)));
                var last = Vector128.Min(
                    Vector128.Create(x1Limit),
                    Vector128.ConvertToInt32(Vector128.Max(Vector128.Floor(((xMax - Vector128.Create(ox)) * inv) - half), -far)));
                var count = last - first + Vector128<int>.One;
                var live = ~Vector128.LessThanOrEqual(count, Vector128<int>.Zero).ExtractMostSignificantBits()
                    & ((1u << Math.Min(Vector128<float>.Count, z1 - block + 1)) - 1);
                if (live == 0)
                {
                    continue;
                }

                var y0 = Vector128.Create(a.Y)
                    + (slopeX * (Vector128.Create(ox) + ((Vector128.ConvertToSingle(first) + half) * cs) - Vector128.Create(a.X)))
                    + (slopeZ * (zc - Vector128.Create(a.Z)));
                first.CopyTo(starts);
                count.CopyTo(counts);
                y0.CopyTo(heights);
                while (live != 0)
                {
                    var j = BitOperations.TrailingZeroCount(live);
                    live &= live - 1;
                    var cells = counts[j];
                    var rowY = Vector128.Create(heights[j]);
                    var i = ((block + j) * nx) + starts[j];
                    for (var k = 0; k < cells; k += Vector128<float>.Count)
                    {
                        var at = (nuint)(i + k);
                        var y = rowY + ((lanes + Vector128.Create((float)k)) * step);
                        var old = Vector128.LoadUnsafe(ref top, at);
                        var higher = Vector128.GreaterThanOrEqual(y, minY) & Vector128.LessThanOrEqual(y, maxY) & Vector128.GreaterThan(y, old)
                            & Vector128.LessThan(lanes, Vector128.Create((float)(cells - k)));
                        var bits = higher.ExtractMostSignificantBits();
                        if (bits == 0)
                        {
                            continue;
                        }

                        Vector128.ConditionalSelect(higher, y, old).StoreUnsafe(ref top, at);
                        ref var bytes = ref Unsafe.Add(ref cellArea, at);
                        var mask = (uint)ByteMasks[bits];
                        Unsafe.WriteUnaligned(ref bytes, (Unsafe.ReadUnaligned<uint>(ref bytes) & ~mask) | (fill & mask));
                    }
                }
            }
        }

        /// <summary>Where one edge crosses four rows: <see cref="Edge"/> in every lane.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Edges(Vector3 p, Vector3 q, Vector128<float> z, ref Vector128<float> xMin, ref Vector128<float> xMax)
        {
            var pz = Vector128.Create(p.Z);
            var qz = Vector128.Create(q.Z);
            var crosses = ~((Vector128.GreaterThan(pz, z) & Vector128.GreaterThan(qz, z)) | (Vector128.LessThan(pz, z) & Vector128.LessThan(qz, z)));
            if (crosses == Vector128<float>.Zero)
            {
                return;
            }

            Vector128<float> low, high;
            if (p.Z == q.Z)
            {
                low = Vector128.Create(MathF.Min(p.X, q.X));
                high = Vector128.Create(MathF.Max(p.X, q.X));
            }
            else
            {
                low = high = Vector128.Create(p.X) + ((z - pz) * (q.X - p.X) / (q.Z - p.Z));
            }

            xMin = Vector128.ConditionalSelect(crosses, Vector128.Min(xMin, low), xMin);
            xMax = Vector128.ConditionalSelect(crosses, Vector128.Max(xMax, high), xMax);
        }

        private static void Edge(Vector3 p, Vector3 q, float z, ref float xMin, ref float xMax)
        {
            if ((p.Z > z && q.Z > z) || (p.Z < z && q.Z < z))
            {
                return;
            }

            if (p.Z == q.Z)
            {
                xMin = MathF.Min(xMin, MathF.Min(p.X, q.X));
                xMax = MathF.Max(xMax, MathF.Max(p.X, q.X));
                return;
            }

            var x = p.X + ((z - p.Z) * (q.X - p.X) / (q.Z - p.Z));
            xMin = MathF.Min(xMin, x);
            xMax = MathF.Max(xMax, x);
        }

        public void Finish(NavMeshBuildSettings settings, int sourceCount, NavGrid into, bool plain)
        {
            // Trim to the walkable cells, so the grid the queries walk is no bigger than the surface.
            int x0 = _nx, z0 = _nz, x1 = -1, z1 = -1;
            if (plain)
            {
                for (var z = _z0; z <= _z1; z++)
                {
                    var row = z * _nx;
                    for (var x = _x0; x <= _x1; x++)
                    {
                        if (_area[row + x] != NavGrid.NoArea)
                        {
                            x0 = Math.Min(x0, x);
                            x1 = Math.Max(x1, x);
                            z0 = Math.Min(z0, z);
                            z1 = Math.Max(z1, z);
                        }
                    }
                }
            }
            else
            {
                var span = _x1 - _x0 + 1;
                for (var z = _z0; z <= _z1; z++)
                {
                    var row = _area.AsSpan((z * _nx) + _x0, span);
                    var first = row.IndexOfAnyExcept(NavGrid.NoArea);
                    if (first < 0)
                    {
                        continue;
                    }

                    x0 = Math.Min(x0, _x0 + first);
                    x1 = Math.Max(x1, _x0 + row.LastIndexOfAnyExcept(NavGrid.NoArea));
                    z0 = Math.Min(z0, z);
                    z1 = z;
                }
            }

            if (x1 < 0)
            {
                into.FillEmpty(sourceCount);
                return;
            }

            var w = x1 - x0 + 1;
            var d = z1 - z0 + 1;
            into.Reserve(w * d);
            var heights = into.Heights;
            var areas = into.Areas;
            for (var z = 0; z < d; z++)
            {
                Array.Copy(_top, ((z + z0) * _nx) + x0, heights, z * w, w);
                Array.Copy(_area, ((z + z0) * _nx) + x0, areas, z * w, w);
            }

            var links = into.Links;
            var climb = MathF.Max(settings.MaxClimb, settings.CellHeight) + 1e-4f;
            var radiusCells = (int)MathF.Ceiling((settings.AgentRadius / _cs) - 1e-4f);
            if (plain)
            {
                PlainLink(heights, areas, links, w, d, climb);
                if (radiusCells > 0 && Erode(areas, links, w, d, radiusCells))
                {
                    PlainLink(heights, areas, links, w, d, climb);
                }
            }
            else
            {
                Link(heights, areas, links, w, d, climb);
                if (radiusCells == 1)
                {
                    if (ErodeOneCell(areas, links, w * d))
                    {
                        Relink(areas, links, w, d);
                    }
                }
                else if (radiusCells > 0 && Erode(areas, links, w, d, radiusCells))
                {
                    Link(heights, areas, links, w, d, climb);
                }
            }

            var extent = MathF.Max(settings.AgentHeight, 2 * _cs);
            into.Fill(_ox + (x0 * _cs), _oz + (z0 * _cs), _cs, w, d, extent, sourceCount);
        }

        /// <summary>This thread's scratch array of at least <paramref name="length"/> items (only that many are used), kept for the next build unless it is huge.</summary>
        private static T[] Scratch<T>(ref T[]? kept, int length)
        {
            if (kept != null && kept.Length >= length)
            {
                return kept;
            }

            var made = new T[length];
            if (length <= KeptScratchCells)
            {
                kept = made;
            }

            return made;
        }

        /// <summary>Links every pair of side neighbours that are both walkable and within the climb, one pair at a time.</summary>
        private static void PlainLink(float[] heights, byte[] areas, byte[] links, int w, int d, float climb)
        {
            Array.Clear(links, 0, w * d);
            for (var z = 0; z < d; z++)
            {
                for (var x = 0; x < w; x++)
                {
                    var i = (z * w) + x;
                    if (areas[i] == NavGrid.NoArea)
                    {
                        continue;
                    }

                    if (x + 1 < w && areas[i + 1] != NavGrid.NoArea && MathF.Abs(heights[i] - heights[i + 1]) <= climb)
                    {
                        links[i] |= NavGrid.LinkPosX;
                        links[i + 1] |= NavGrid.LinkNegX;
                    }

                    if (z + 1 < d && areas[i + w] != NavGrid.NoArea && MathF.Abs(heights[i] - heights[i + w]) <= climb)
                    {
                        links[i] |= NavGrid.LinkPosZ;
                        links[i + w] |= NavGrid.LinkNegZ;
                    }
                }
            }
        }

        /// <summary>
        /// Links every pair of side neighbours that are both walkable and within the climb: each cell works
        /// out its own four links (the pair's test reads the same two heights from either side), so every
        /// cell is written once, eight cells at a time along each row.
        /// </summary>
        private static void Link(float[] heights, byte[] areas, byte[] links, int w, int d, float climb)
        {
            ref var h = ref MemoryMarshal.GetArrayDataReference(heights);
            ref var a = ref MemoryMarshal.GetArrayDataReference(areas);
            ref var l = ref MemoryMarshal.GetArrayDataReference(links);
            for (var z = 0; z < d; z++)
            {
                LinkRow(ref h, ref a, ref l, z * w, w, z > 0, z + 1 < d, climb);
            }
        }

        /// <summary>
        /// The links of one row (those of the row above are done). A row at a time, so the runtime sees
        /// the loop called often and compiles it optimised within the first build.
        /// </summary>
        private static void LinkRow(ref float h, ref byte a, ref byte l, int row, int w, bool north, bool south, float climb)
        {
            var x = 0;
            if (Vector128.IsHardwareAccelerated)
            {
                var reach = Vector128.Create(climb);

                // The east links of the eight cells before, as link bytes.
                var before = 0UL;

                // Eight cells and the one after them: every load stays inside the grid's cells.
                for (; x + 8 < w; x += 8)
                {
                    var i = row + x;
                    var self = Walkable8(ref a, i);
                    var east = 0UL;
                    var down = 0UL;
                    if (self != 0)
                    {
                        var y = Vector128.LoadUnsafe(ref h, (nuint)i);
                        var y4 = Vector128.LoadUnsafe(ref h, (nuint)(i + 4));
                        east = ByteMasks[self & Walkable8(ref a, i + 1) & Within8(ref h, i + 1, y, y4, reach)] & (EachByte * NavGrid.LinkPosX);
                        if (south)
                        {
                            down = ByteMasks[self & Walkable8(ref a, i + w) & Within8(ref h, i + w, y, y4, reach)] & (EachByte * NavGrid.LinkPosZ);
                        }
                    }

                    // A cell's west link is the east link of the cell before it, and its north link the
                    // south link of the cell above.
                    var west = ((east << 8) | (before >> 56)) * (NavGrid.LinkNegX / NavGrid.LinkPosX);
                    var up = north ? (Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref l, i - w)) & (EachByte * NavGrid.LinkPosZ)) * (NavGrid.LinkNegZ / NavGrid.LinkPosZ) : 0;
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref l, i), east | west | down | up);
                    before = east;
                }
            }

            for (; x < w; x++)
            {
                var i = row + x;
                if (Unsafe.Add(ref a, i) == NavGrid.NoArea)
                {
                    Unsafe.Add(ref l, i) = 0;
                    continue;
                }

                var y = Unsafe.Add(ref h, i);
                var bits = 0;
                if (x + 1 < w && Joins(ref h, ref a, i + 1, y, climb))
                {
                    bits |= NavGrid.LinkPosX;
                }

                if (x > 0 && Joins(ref h, ref a, i - 1, y, climb))
                {
                    bits |= NavGrid.LinkNegX;
                }

                if (south && Joins(ref h, ref a, i + w, y, climb))
                {
                    bits |= NavGrid.LinkPosZ;
                }

                if (north && Joins(ref h, ref a, i - w, y, climb))
                {
                    bits |= NavGrid.LinkNegZ;
                }

                Unsafe.Add(ref l, i) = (byte)bits;
            }
        }

        /// <summary>A bit for each of the eight cells from <paramref name="i"/> on that is walkable.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static uint Walkable8(ref byte a, int i) =>
            ~Vector128.Equals(Vector128.CreateScalar(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref a, i))).AsByte(), Vector128.Create(NavGrid.NoArea)).ExtractMostSignificantBits() & 0xFF;

        /// <summary>A bit for each of eight cells (heights <paramref name="y"/>, <paramref name="y4"/>) within the climb of the eight from <paramref name="neighbour"/> on.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static uint Within8(ref float h, int neighbour, Vector128<float> y, Vector128<float> y4, Vector128<float> climb) =>
            Vector128.LessThanOrEqual(Vector128.Abs(Vector128.LoadUnsafe(ref h, (nuint)neighbour) - y), climb).ExtractMostSignificantBits()
            | (Vector128.LessThanOrEqual(Vector128.Abs(Vector128.LoadUnsafe(ref h, (nuint)(neighbour + 4)) - y4), climb).ExtractMostSignificantBits() << 4);

        /// <summary>Whether cell <paramref name="neighbour"/> is walkable and within the climb of height <paramref name="y"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Joins(ref float h, ref byte a, int neighbour, float y, float climb) =>
            (Unsafe.Add(ref a, neighbour) != NavGrid.NoArea) & (MathF.Abs(Unsafe.Add(ref h, neighbour) - y) <= climb);

        /// <summary>
        /// Erosion by one cell: the chamfer distance of a cell is below one cell's exactly when it is a
        /// cell that misses a neighbour (every other walkable cell is at least one side step from those),
        /// so those are the cells removed. False when none was.
        /// </summary>
        private static bool ErodeOneCell(byte[] areas, byte[] links, int cells)
        {
            ref var a = ref MemoryMarshal.GetArrayDataReference(areas);
            ref var l = ref MemoryMarshal.GetArrayDataReference(links);
            var any = false;
            for (var start = 0; start < cells; start += CellBlock)
            {
                any |= ErodeBlock(ref a, ref l, start, Math.Min(cells, start + CellBlock));
            }

            return any;
        }

        /// <summary>
        /// <see cref="ErodeOneCell"/> over the cells from <paramref name="start"/> to <paramref name="end"/>.
        /// A block at a time, so the runtime sees the loop called often and compiles it optimised within
        /// the first builds.
        /// </summary>
        private static bool ErodeBlock(ref byte a, ref byte l, int start, int end)
        {
            var removed = Vector128<byte>.Zero;
            var i = start;
            if (Vector128.IsHardwareAccelerated)
            {
                var none = Vector128.Create(NavGrid.NoArea);
                var all = Vector128.Create(NavGrid.AllLinks);
                for (; i + Vector128<byte>.Count <= end; i += Vector128<byte>.Count)
                {
                    var area = Vector128.LoadUnsafe(ref a, (nuint)i);
                    // Walkable and missing a link: all ones, which is also the no-area value.
                    var remove = ~(Vector128.Equals(area, none) | Vector128.Equals(Vector128.LoadUnsafe(ref l, (nuint)i), all));
                    (area | remove).StoreUnsafe(ref a, (nuint)i);
                    removed |= remove;
                }
            }

            var any = removed != Vector128<byte>.Zero;
            for (; i < end; i++)
            {
                if (Unsafe.Add(ref a, i) != NavGrid.NoArea && Unsafe.Add(ref l, i) != NavGrid.AllLinks)
                {
                    Unsafe.Add(ref a, i) = NavGrid.NoArea;
                    any = true;
                }
            }

            return any;
        }

        /// <summary>
        /// The links after an erosion by one cell: a cell left walkable had all four links, so it keeps
        /// the link to each neighbour still walkable, and every other cell has none.
        /// </summary>
        private static void Relink(byte[] areas, byte[] links, int w, int d)
        {
            ref var a = ref MemoryMarshal.GetArrayDataReference(areas);
            ref var l = ref MemoryMarshal.GetArrayDataReference(links);
            var cells = w * d;

            // The first and last rows keep no cell (each misses a neighbour across the grid's edge); between
            // them every neighbour's index is inside the grid.
            var i = Math.Min(w, cells);
            Array.Clear(links, 0, i);
            var end = Math.Max(i, cells - w);
            for (var start = i; start < end; start += CellBlock)
            {
                RelinkBlock(ref a, ref l, start, Math.Min(end, start + CellBlock), w);
            }

            Array.Clear(links, end, cells - end);
        }

        /// <summary>
        /// <see cref="Relink"/> over the cells from <paramref name="start"/> to <paramref name="end"/>, all
        /// of them a row away from the grid's first and last rows; a block at a time, as <see cref="ErodeBlock"/>.
        /// </summary>
        private static void RelinkBlock(ref byte a, ref byte l, int start, int end, int w)
        {
            var i = start;
            if (Vector128.IsHardwareAccelerated)
            {
                var none = Vector128.Create(NavGrid.NoArea);
                var posX = Vector128.Create(NavGrid.LinkPosX);
                var negX = Vector128.Create(NavGrid.LinkNegX);
                var posZ = Vector128.Create(NavGrid.LinkPosZ);
                var negZ = Vector128.Create(NavGrid.LinkNegZ);
                for (; i + Vector128<byte>.Count <= end; i += Vector128<byte>.Count)
                {
                    var at = (nuint)i;
                    var bits = Vector128.AndNot(posX, Vector128.Equals(Vector128.LoadUnsafe(ref a, at + 1), none))
                        | Vector128.AndNot(negX, Vector128.Equals(Vector128.LoadUnsafe(ref a, at - 1), none))
                        | Vector128.AndNot(posZ, Vector128.Equals(Vector128.LoadUnsafe(ref a, at + (nuint)w), none))
                        | Vector128.AndNot(negZ, Vector128.Equals(Vector128.LoadUnsafe(ref a, at - (nuint)w), none));
                    Vector128.AndNot(bits, Vector128.Equals(Vector128.LoadUnsafe(ref a, at), none)).StoreUnsafe(ref l, at);
                }
            }

            for (; i < end; i++)
            {
                var bits = 0;
                if (Unsafe.Add(ref a, i) != NavGrid.NoArea)
                {
                    bits = (Unsafe.Add(ref a, i + 1) != NavGrid.NoArea ? NavGrid.LinkPosX : 0)
                        | (Unsafe.Add(ref a, i - 1) != NavGrid.NoArea ? NavGrid.LinkNegX : 0)
                        | (Unsafe.Add(ref a, i + w) != NavGrid.NoArea ? NavGrid.LinkPosZ : 0)
                        | (Unsafe.Add(ref a, i - w) != NavGrid.NoArea ? NavGrid.LinkNegZ : 0);
                }

                Unsafe.Add(ref l, i) = (byte)bits;
            }
        }

        /// <summary>
        /// Removes the walkable cells closer to an edge than the radius: a chamfer distance (2 per side
        /// step, 3 per diagonal) from the cells that miss a neighbour, along connected cells only.
        /// </summary>
        private static bool Erode(byte[] areas, byte[] links, int w, int d, int radiusCells)
        {
            var cells = w * d;
            var dist = Scratch(ref t_dist, cells);
            for (var i = 0; i < cells; i++)
            {
                dist[i] = areas[i] != NavGrid.NoArea && links[i] == NavGrid.AllLinks ? ushort.MaxValue : (ushort)0;
            }

            for (var z = 0; z < d; z++)
            {
                for (var x = 0; x < w; x++)
                {
                    var i = (z * w) + x;
                    if (areas[i] == NavGrid.NoArea)
                    {
                        continue;
                    }

                    int best = dist[i];
                    var l = links[i];
                    if ((l & NavGrid.LinkNegX) != 0)
                    {
                        var nb = i - 1;
                        best = Math.Min(best, dist[nb] + 2);
                        if ((links[nb] & NavGrid.LinkNegZ) != 0)
                        {
                            best = Math.Min(best, dist[nb - w] + 3);
                        }
                    }

                    if ((l & NavGrid.LinkNegZ) != 0)
                    {
                        var nb = i - w;
                        best = Math.Min(best, dist[nb] + 2);
                        if ((links[nb] & NavGrid.LinkPosX) != 0)
                        {
                            best = Math.Min(best, dist[nb + 1] + 3);
                        }
                    }

                    dist[i] = (ushort)Math.Min(best, ushort.MaxValue);
                }
            }

            for (var z = d - 1; z >= 0; z--)
            {
                for (var x = w - 1; x >= 0; x--)
                {
                    var i = (z * w) + x;
                    if (areas[i] == NavGrid.NoArea)
                    {
                        continue;
                    }

                    int best = dist[i];
                    var l = links[i];
                    if ((l & NavGrid.LinkPosX) != 0)
                    {
                        var nb = i + 1;
                        best = Math.Min(best, dist[nb] + 2);
                        if ((links[nb] & NavGrid.LinkPosZ) != 0)
                        {
                            best = Math.Min(best, dist[nb + w] + 3);
                        }
                    }

                    if ((l & NavGrid.LinkPosZ) != 0)
                    {
                        var nb = i + w;
                        best = Math.Min(best, dist[nb] + 2);
                        if ((links[nb] & NavGrid.LinkNegX) != 0)
                        {
                            best = Math.Min(best, dist[nb - 1] + 3);
                        }
                    }

                    dist[i] = (ushort)Math.Min(best, ushort.MaxValue);
                }
            }

            var threshold = radiusCells * 2;
            var removed = false;
            for (var i = 0; i < cells; i++)
            {
                if (areas[i] != NavGrid.NoArea && dist[i] < threshold)
                {
                    areas[i] = NavGrid.NoArea;
                    removed = true;
                }
            }

            return removed;
        }
    }
}
