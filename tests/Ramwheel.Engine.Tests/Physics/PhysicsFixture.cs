using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Engine.Tests.Physics;

/// <summary>Small worlds for the physics tests: a floor, balls and cars, run at 60 frames a second.</summary>
internal static class PhysicsFixture
{
    public static Scene.Scene NewScene() => new(new SceneOptions { Seed = 7 });

    public static void Run(Scene.Scene scene, float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            FrameLoop.RunFrame(scene, 1f / 60);
        }
    }

    /// <summary>A static box whose top face is at y = 0.</summary>
    public static SceneObject Floor(Scene.Scene scene, float size = 20, string tag = "Map")
    {
        var floor = scene.CreateObject("Floor");
        floor.Tag = tag;
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(size, 1, size) });
        return floor;
    }

    /// <summary>A flat triangle-mesh platform at y = 0, <paramref name="size"/> across, tagged "Map".</summary>
    public static SceneObject MeshPlatform(Scene.Scene scene, float size = 10, int divisions = 4)
    {
        var platform = scene.CreateObject("Platform");
        platform.Tag = "Map";
        platform.AddComponent<MeshFilter>().Mesh = Meshes.Plane(size, size, divisions);
        platform.AddComponent<MeshCollider>();
        return platform;
    }

    public static RigidBody Ball(Scene.Scene scene, Vector3 position, float radius = 0.5f, string name = "Ball")
    {
        var ball = scene.CreateObject(name);
        ball.Transform.Position = position;
        ball.AddComponent(new SphereCollider { Radius = radius });
        return ball.AddComponent<RigidBody>();
    }

    /// <summary>A car as the game builds one: rigid body on the root, the capsule on a child "Collider/Body".</summary>
    public static RigidBody Car(Scene.Scene scene, string name, Vector3 position, float yawDegrees = 0)
    {
        var car = scene.CreateObject(name);
        car.Tag = "Car";
        car.Transform.Position = position;
        car.Transform.EulerAngles = new Vector3(0, yawDegrees, 0);
        var group = scene.CreateObject("Collider", car);
        var body = scene.CreateObject("Body", group);
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        body.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 1.4f });
        var rb = car.AddComponent<RigidBody>();
        rb.FreezeRotationExceptYaw = true;
        return rb;
    }
}
