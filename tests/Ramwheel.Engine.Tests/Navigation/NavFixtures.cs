using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Navigation;

namespace Ramwheel.Engine.Tests.Navigation;

/// <summary>Known shapes to build meshes on: a square, a square ring around a hole, two platforms and a bridge.</summary>
internal static class NavFixtures
{
    public static readonly Bounds Volume = Bounds.FromCenterSize(Vector3.Zero, new Vector3(30, 4, 30));

    public static NavMeshBuildSettings Settings(float radius = 0, float climb = 0.4f, float slope = 45) =>
        new() { CellSize = 0.2f, CellHeight = 0.1f, AgentRadius = radius, AgentHeight = 2, MaxClimb = climb, MaxSlope = slope };

    /// <summary>A 10 × 10 plane at height 0 centred on the origin.</summary>
    public static List<NavMeshBuildSource> Square(float size = 10) =>
        [NavMeshBuildSource.FromMesh(Meshes.Plane(size, size, 4), Matrix4x4.Identity)];

    /// <summary>Four boxes with tops at height 0 framing a 4 × 4 hole in a 10 × 10 square.</summary>
    public static List<NavMeshBuildSource> Ring() =>
    [
        Slab(new Vector3(10, 1, 3), new Vector3(0, 0, 3.5f)),
        Slab(new Vector3(10, 1, 3), new Vector3(0, 0, -3.5f)),
        Slab(new Vector3(3, 1, 4), new Vector3(3.5f, 0, 0)),
        Slab(new Vector3(3, 1, 4), new Vector3(-3.5f, 0, 0)),
    ];

    /// <summary>Two 6 × 6 platforms (x from −9 to −3 and 3 to 9) and, when asked, a 1-wide bridge between them at z = 2.</summary>
    public static List<NavMeshBuildSource> Bridge(bool withBridge = true)
    {
        var sources = new List<NavMeshBuildSource>
        {
            Slab(new Vector3(6, 1, 6), new Vector3(-6, 0, 0)),
            Slab(new Vector3(6, 1, 6), new Vector3(6, 0, 0)),
        };
        if (withBridge)
        {
            sources.Add(Slab(new Vector3(6, 1, 1), new Vector3(0, 0, 2)));
        }

        return sources;
    }

    /// <summary>A box whose top face lies at <paramref name="top"/>.y.</summary>
    public static NavMeshBuildSource Slab(Vector3 size, Vector3 top) =>
        NavMeshBuildSource.Box(size, Matrix4x4.CreateTranslation(top - new Vector3(0, size.Y / 2, 0)));

    public static NavigationWorld World(List<NavMeshBuildSource> sources, NavMeshBuildSettings? settings = null)
    {
        var world = new NavigationWorld();
        world.Add(NavMeshBuilder.Build(settings ?? Settings(), sources, Volume));
        return world;
    }
}
