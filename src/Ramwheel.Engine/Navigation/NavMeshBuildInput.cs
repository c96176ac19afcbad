using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// Everything one build reads, copied on the main thread when the build starts, so the worker never
/// touches a mesh or transform the game may be changing meanwhile.
/// </summary>
internal sealed class NavMeshBuildInput
{
    internal readonly record struct Source(NavMeshSourceShape Shape, Vector3[]? Vertices, int[]? Indices, Vector3 Size, Matrix4x4 Transform, int Area);

    private NavMeshBuildInput()
    {
    }

    public NavMeshBuildSettings Settings { get; private set; } = null!;

    public Bounds Bounds { get; private set; }

    public bool BoundsValid { get; private set; }

    public List<Source> Sources { get; } = [];

    /// <summary>World bounds around every copied source (their local bounds through their matrices); meaningless without sources.</summary>
    public Bounds SourceBounds { get; private set; }

    /// <summary>
    /// Copies the sources that reach into <paramref name="bounds"/>; bad sources are skipped with a log line.
    /// <paramref name="reuse"/> (an input no build is reading any more) is filled again instead of making a new one.
    /// </summary>
    public static NavMeshBuildInput Capture(NavMeshBuildSettings? settings, IReadOnlyList<NavMeshBuildSource>? sources, Bounds bounds, NavMeshBuildInput? reuse = null)
    {
        var input = reuse ?? new NavMeshBuildInput();
        input.Sources.Clear();
        if (settings == null)
        {
            Log.Warning("Navigation build: no settings given; using the defaults");
            settings = new NavMeshBuildSettings();
        }

        settings = settings.Checked();
        var size = bounds.Size;
        var boundsValid = IsFinite(bounds.Min) && IsFinite(bounds.Max) && size.X > 0 && size.Y > 0 && size.Z > 0;
        if (!boundsValid)
        {
            Log.Warning($"Navigation build: the build volume {bounds.Min} to {bounds.Max} is empty or not finite; the mesh is empty");
        }

        input.Settings = settings;
        input.Bounds = bounds;
        input.BoundsValid = boundsValid;
        var copied = input.Sources;
        if (sources == null || !boundsValid)
        {
            return input;
        }

        var skipped = 0;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!IsUsable(s))
            {
                skipped++;
                continue;
            }

            var world = s.WorldBounds;
            if (!world.Intersects(bounds))
            {
                continue;
            }

            min = Vector3.Min(min, world.Min);
            max = Vector3.Max(max, world.Max);

            if (s.Shape == NavMeshSourceShape.Mesh)
            {
                var mesh = s.Mesh!;
                var snapshot = Snapshot(mesh);
                copied.Add(new Source(s.Shape, snapshot.Vertices, snapshot.Indices, Vector3.Zero, s.Transform, s.Area));
            }
            else
            {
                copied.Add(new Source(s.Shape, null, null, s.Size, s.Transform, s.Area));
            }
        }

        input.SourceBounds = new Bounds(min, max);
        if (skipped > 0)
        {
            Log.Warning($"Navigation build: {skipped} source(s) skipped (no mesh, a non-finite transform or size, or an area outside 0 to {NavAreas.MaxArea})");
        }

        return input;
    }

    /// <summary>
    /// A copy of the mesh's geometry the builders may read on any thread. Rebuilds come every second or
    /// so over the same platform, so the copy is kept and shared while the mesh keeps its arrays and its
    /// version (builders only read it).
    /// </summary>
    private static MeshSnapshot Snapshot(Geometry.Mesh mesh)
    {
        if (Snapshots.TryGetValue(mesh, out var kept) && kept.Version == mesh.Version
            && ReferenceEquals(kept.SourceVertices, mesh.Vertices) && ReferenceEquals(kept.SourceIndices, mesh.Indices))
        {
            return kept;
        }

        var made = new MeshSnapshot(mesh.Version, mesh.Vertices, mesh.Indices, (Vector3[])mesh.Vertices.Clone(), (int[])mesh.Indices.Clone());
        Snapshots.AddOrUpdate(mesh, made);
        return made;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Geometry.Mesh, MeshSnapshot> Snapshots = new();

    private sealed record MeshSnapshot(int Version, Vector3[] SourceVertices, int[] SourceIndices, Vector3[] Vertices, int[] Indices);

    private static bool IsUsable(in NavMeshBuildSource s)
    {
        if (s.Area is < 0 or > NavAreas.MaxArea || !IsFinite(s.Transform))
        {
            return false;
        }

        return s.Shape switch
        {
            NavMeshSourceShape.Mesh => s.Mesh != null,
            NavMeshSourceShape.Box or NavMeshSourceShape.Cylinder => IsFinite(s.Size) && s.Size.X >= 0 && s.Size.Y >= 0 && s.Size.Z >= 0,
            _ => false,
        };
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14) &&
        float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24) &&
        float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34) &&
        float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);
}
