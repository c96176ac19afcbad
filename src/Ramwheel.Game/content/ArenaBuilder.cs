using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// The parts every arena template has: the "Map" platform with its collider, navigation source and
/// navigation builder, the spawn markers under "AiCars", the "PlayerTemp" marker, and the water or
/// magma volume below.
/// </summary>
public static class ArenaBuilder
{
    /// <summary>Thickness of every platform; its top is at height 0.</summary>
    public const float PlatformThickness = 2;

    /// <summary>Height of the top of the water or magma volume.</summary>
    public const float SurfaceHeight = -5;

    /// <summary>A box platform of <paramref name="width"/> by <paramref name="depth"/>.</summary>
    public static void BoxPlatform(SceneObject root, float width, float depth)
    {
        var platform = Platform(root, Meshes.Box(new Vector3(width, PlatformThickness, depth), "PlatformBox"));
        platform.AddComponent<BoxCollider>().Size = new Vector3(width, PlatformThickness, depth);
    }

    /// <summary>A round platform of <paramref name="radius"/>.</summary>
    public static void DiscPlatform(SceneObject root, float radius)
    {
        var platform = Platform(root, ArenaMeshes.Disc(radius, PlatformThickness, 40, "PlatformDisc"));
        var collider = platform.AddComponent<CylinderCollider>();
        collider.Radius = radius;
        collider.Height = PlatformThickness;
    }

    private static SceneObject Platform(SceneObject root, Mesh mesh)
    {
        var scene = root.Scene;
        var map = scene.CreateObject("Map", root);
        map.AddComponent<NavMeshSourceTag>();
        // The platforms are at most 28 wide: a build volume of 32 keeps every rebuild a sixth of the default's cost.
        map.AddComponent<LocalNavMeshBuilder>().m_Size = new Vector3(32, 10, 32);
        var platform = scene.CreateObject("Platform", map);
        platform.Tag = "Map";
        platform.Transform.LocalPosition = new Vector3(0, -PlatformThickness / 2, 0);
        Look.Paint(platform, mesh, Color.White, Skins.Platform).ReceiveShadows = true;
        return platform;
    }

    /// <summary>Spawn markers for the opponents and the player's marker.</summary>
    public static void Markers(SceneObject root, ReadOnlySpan<Vector2> opponents, Vector2 player)
    {
        var scene = root.Scene;
        var aiCars = scene.CreateObject("AiCars", root);
        for (var i = 0; i < opponents.Length; i++)
        {
            scene.CreateObject($"Mark{i}", aiCars).Transform.LocalPosition = new Vector3(opponents[i].X, 0, opponents[i].Y);
        }

        scene.CreateObject("PlayerTemp", root).Transform.LocalPosition = new Vector3(player.X, 0, player.Y);
    }

    /// <summary><paramref name="count"/> markers evenly on a circle of <paramref name="radius"/>, starting at <paramref name="startDegrees"/>.</summary>
    public static Vector2[] Ring(int count, float radius, float startDegrees = 0)
    {
        var points = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var a = (startDegrees + (i * 360f / count)) * MathF.PI / 180;
            points[i] = new Vector2(MathF.Sin(a) * radius, MathF.Cos(a) * radius);
        }

        return points;
    }

    /// <summary>The trigger volume below the platform: water ("OceanDie") or magma ("OceanDieMagma").</summary>
    public static void Sea(SceneObject root, bool magma)
    {
        var scene = root.Scene;
        var sea = scene.CreateObject(magma ? "Magma" : "Water", root);
        sea.Tag = magma ? "OceanDieMagma" : "OceanDie";
        sea.Transform.LocalPosition = new Vector3(0, SurfaceHeight - 1, 0);
        var volume = sea.AddComponent<BoxCollider>();
        volume.Size = new Vector3(300, 2, 300);
        volume.IsTrigger = true;
        var surface = scene.CreateObject("Surface", sea);
        surface.Transform.LocalPosition = new Vector3(0, 1, 0);
        surface.AddComponent<LiquidSurface>().UseDefaults(magma ? SurfaceKind.Magma : SurfaceKind.Water);
    }
}
