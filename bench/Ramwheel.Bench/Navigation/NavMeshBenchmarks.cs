using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Navigation;
using Ramwheel.Game;

namespace Ramwheel.Bench.Navigation;

/// <summary>
/// The arena's navigation mesh: an 80 × 20 × 80 volume at cell size 0.2 around a round platform 30 units
/// across (a triangle mesh, as the game's platform is), built with the game's settings, and the queries
/// the computer cars make on it.
/// </summary>
[MemoryDiagnoser]
public class NavMeshBenchmarks
{
    private static readonly NavMeshBuildSettings GameSettings = LocalNavMeshBuilder.BuildSettings;

    private static readonly Bounds Volume = Bounds.FromCenterSize(Vector3.Zero, new Vector3(80, 20, 80));

    private readonly Vector3[] _candidates = new Vector3[256];
    private readonly NavPath _path = new();
    private List<NavMeshBuildSource> _sources = null!;
    private NavMeshData _data = null!;
    private NavigationWorld _world = null!;
    private NavigationWorld _blockedWorld = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _sources = [NavMeshBuildSource.FromMesh(Platform(15, 1, 96), Matrix4x4.Identity)];
        _data = NavMeshBuilder.Build(GameSettings, _sources, Volume);
        _world = new NavigationWorld();
        _world.Add(_data);

        // The same platform with a raised block in the middle, so a path across must search round it.
        var blocked = new List<NavMeshBuildSource>(_sources)
        {
            NavMeshBuildSource.Box(new Vector3(8, 2, 3), Matrix4x4.CreateTranslation(0, 0, 0)),
        };
        _blockedWorld = new NavigationWorld();
        _blockedWorld.Add(NavMeshBuilder.Build(GameSettings, blocked, Volume));

        // Candidates as the cars draw them: inside a sphere of radius 10 round a point on the platform.
        var random = new Random(5);
        for (var i = 0; i < _candidates.Length; i++)
        {
            Vector3 p;
            do
            {
                p = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            }
            while (p.LengthSquared() > 1);

            _candidates[i] = new Vector3(4, 0, 3) + (p * 10);
        }
    }

    [Benchmark]
    public int Build()
    {
        NavMeshBuilder.Update(_data, GameSettings, _sources, Volume);
        return _data.WalkableCellCount;
    }

    /// <summary>What an asynchronous rebuild costs the main thread: copying the sources (the swap is one reference).</summary>
    [Benchmark]
    public int RebuildMainThreadShare() => NavMeshBuildInput.Capture(GameSettings, _sources, Volume).Sources.Count;

    /// <summary>One random-point attempt: the nearest mesh point within 1.0 of a candidate in the sphere.</summary>
    [Benchmark]
    public bool NearestPoint()
    {
        var p = _candidates[_next++ & 255];
        return _world.SamplePosition(p, 1f, NavAreas.AllAreas, out _);
    }

    /// <summary>A candidate that lands on the platform (the search ends in the first cells).</summary>
    [Benchmark]
    public bool NearestPointOnTheMesh() => _world.SamplePosition(new Vector3(3.3f, 0.4f, -2.1f), 1f, NavAreas.AllAreas, out _);

    /// <summary>The edge test of a random point: a one-unit trace over the mesh.</summary>
    [Benchmark]
    public bool EdgeTrace() => _world.Raycast(new Vector3(14, 0, 0), new Vector3(15, 0, 0), out _, 1);

    /// <summary>A path straight across the open platform.</summary>
    [Benchmark]
    public NavPathStatus PathAcross()
    {
        _world.CalculatePath(new Vector3(-12, 0.5f, -5), new Vector3(11, 0.5f, 6), NavAreas.AllAreas, _path);
        return _path.Status;
    }

    /// <summary>A path across the platform round the raised block in its middle (A* and smoothing).</summary>
    [Benchmark]
    public NavPathStatus PathRoundABlock()
    {
        _blockedWorld.CalculatePath(new Vector3(0, 0.5f, -12), new Vector3(0.5f, 0.5f, 12), NavAreas.AllAreas, _path);
        return _path.Status;
    }

    /// <summary>A round platform: top and bottom discs of <paramref name="segments"/> sides and the rim between them, top at y = 0.</summary>
    private static Mesh Platform(float radius, float height, int segments)
    {
        var vertices = new Vector3[(segments * 2) + 2];
        vertices[0] = Vector3.Zero;
        vertices[1] = new Vector3(0, -height, 0);
        for (var i = 0; i < segments; i++)
        {
            var (sin, cos) = MathF.SinCos(i * 2 * MathF.PI / segments);
            vertices[2 + i] = new Vector3(cos * radius, 0, sin * radius);
            vertices[2 + segments + i] = new Vector3(cos * radius, -height, sin * radius);
        }

        var indices = new List<int>(segments * 12);
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            int top = 2 + i, topNext = 2 + j, bottom = 2 + segments + i, bottomNext = 2 + segments + j;
            indices.AddRange([0, topNext, top]);
            indices.AddRange([1, bottom, bottomNext]);
            indices.AddRange([top, topNext, bottomNext, top, bottomNext, bottom]);
        }

        return new Mesh("Platform", vertices, [.. indices]);
    }
}
