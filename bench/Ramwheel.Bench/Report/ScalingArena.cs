using System.Diagnostics;
using System.Numerics;
using Ramwheel.Bench.Physics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Bench.Report;

/// <summary>
/// A headless engine frame with N cars on a round triangle-mesh platform whose area grows with N (the
/// 10-car platform is 30 units across): capsule bodies with a trigger probe, steered in circles from
/// their fixed steps, so cost per car can be compared across 10, 20, 40 and 80 cars.
/// </summary>
internal static class ScalingArena
{
    private sealed class Driver : Component
    {
        public RigidBody Body = null!;
        public Vector3 Start;
        public float Limit;

        protected override void OnFixedUpdate()
        {
            var position = Body.Position;
            if (position.Y < -5 || new Vector2(position.X, position.Z).Length() > Limit)
            {
                Body.Position = Start;
                Body.Velocity = Vector3.Zero;
                return;
            }

            var flat = new Vector3(position.X, 0, position.Z);
            var tangent = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(new Vector3(-flat.Z, 0, flat.X)) : Vector3.UnitX;
            Body.Velocity = (tangent * 6) + new Vector3(0, Body.Velocity.Y, 0);
        }
    }

    /// <summary>Microseconds per frame of the whole engine frame, and of the raw Jitter2 steps it carries.</summary>
    public static (double FrameUs, double RawUs) Measure(int cars, int frames)
    {
        var radius = 15 * MathF.Sqrt(cars / 10f);
        using var scene = new Scene(new SceneOptions { Seed = 1 });
        var platform = scene.CreateObject("Map");
        platform.Tag = "Map";
        platform.AddComponent<MeshFilter>().Mesh = RoundPlatform.Build(radius, rings: (int)MathF.Ceiling(radius / 2.5f), segments: 32);
        platform.AddComponent<MeshCollider>();
        for (var i = 0; i < cars; i++)
        {
            var angle = MathF.Tau * i / cars * 7.31f;
            var ring = 1.6f + ((radius - 3) * (i % 9) / 9f);
            var start = new Vector3(MathF.Sin(angle) * ring, 0.05f, MathF.Cos(angle) * ring);
            var car = scene.CreateObject($"Car{i}");
            car.Tag = "Car";
            car.Transform.Position = start;
            var body = scene.CreateObject("Body", scene.CreateObject("Collider", car));
            body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            body.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 1.4f });
            var exit = scene.CreateObject("Exit", car);
            exit.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.6f, 0.2f), IsTrigger = true });
            var rb = car.AddComponent<RigidBody>();
            rb.FreezeRotationExceptYaw = true;
            var driver = car.AddComponent<Driver>();
            driver.Body = rb;
            driver.Start = start;
            driver.Limit = radius - 1;
        }

        for (var i = 0; i < 300; i++)
        {
            FrameLoop.RunFrame(scene, 1f / 60);
        }

        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            FrameLoop.RunFrame(scene, 1f / 60);
        }

        var frameUs = watch.Elapsed.TotalMicroseconds / frames;

        // The same world stepped raw, as often as the frames stepped it (50 steps per 60 frames).
        var world = scene.Physics.World;
        var steps = frames * 5 / 6;
        watch.Restart();
        for (var i = 0; i < steps; i++)
        {
            world.Step(0.02f, multiThread: false);
        }

        return (frameUs, watch.Elapsed.TotalMicroseconds / frames);
    }
}
