/*
 * Measures one fixed physics step on hand-built Jitter2 bodies and on engine scenes that hold
 * matching cars. Setup builds one raw world and two scenes, the second with trigger probes, and
 * runs all three so that measuring starts with cars in motion. Each benchmark then sets every
 * car's velocity, or puts the car back at its start, and steps once, so state carries over from
 * one call to the next. Both sides share Start and CircleVelocity, but the car's shape and motion
 * limits are written twice and must change together in BuildScene and BuildRaw.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Scene;
using BridgeBody = Ramwheel.Engine.Physics.RigidBody;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ramwheel.Bench.Physics;

/// <summary>
/// One physics step of ten capsule cars driving circles on a 30-unit round triangle-mesh platform:
/// through the bridge (scene objects, components, events) against the same bodies driven by raw Jitter2
/// calls. The other variants add what a round has on top, apart and together: each car's trigger probe
/// (ProbesOnly) and a platform that shrinks every step (ShrinkOnly, GameRound).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const int CarCount = 10;
    private const float Dt = 0.02f;
    private const float Speed = 6;

    private readonly BridgeBody[] _cars = new BridgeBody[CarCount];
    private readonly BridgeBody[] _gameCars = new BridgeBody[CarCount];
    private readonly JBody[] _rawCars = new JBody[CarCount];
    private Scene _bridge = null!;
    private Scene _game = null!;
    private SceneObject _gamePlatform = null!;
    private SceneObject _bridgePlatform = null!;
    private World _raw = null!;
    /// <summary>
    /// Shared by both platforms, so whichever is shrunk next continues from the last value; the 200
    /// GameRound calls in Setup already bring it to about 0.96.
    /// </summary>
    private float _shrink = 1;

    [GlobalSetup]
    public void Setup()
    {
        var mesh = RoundPlatform.Build(15, rings: 6, segments: 32);
        _bridge = BuildScene(mesh, _cars, probes: false, out _bridgePlatform);
        _game = BuildScene(RoundPlatform.Build(15, rings: 6, segments: 32), _gameCars, probes: true, out _gamePlatform);
        _raw = BuildRaw(mesh);
        for (var i = 0; i < 200; i++)
        {
            Bridge();
            Raw();
            GameRound();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bridge.Dispose();
        _game.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Raw()
    {
        for (var i = 0; i < CarCount; i++)
        {
            var body = _rawCars[i];
            var position = body.Position.ToNumerics();
            // Same limits as in StepScene, so both sides put cars back by one rule.
            if (position.Y < -5 || position.Length() > 14)
            {
                body.Position = Start(i).ToJ();
                body.Velocity = JVector.Zero;
                continue;
            }

            body.Velocity = CircleVelocity(position, body.Velocity.Y).ToJ();
        }

        // Kept on the calling thread, so the baseline holds no cost of handing work to other
        // threads.
        _raw.Step(Dt, multiThread: false);
    }

    [Benchmark]
    public void Bridge() => StepScene(_bridge, _cars);

    /// <summary>
    /// The platform is not rescaled here, but it keeps the size that the last Shrink left it, about
    /// 0.96 of full width after Setup.
    /// </summary>
    [Benchmark]
    public void ProbesOnly() => StepScene(_game, _gameCars);

    [Benchmark]
    public void ShrinkOnly()
    {
        Shrink(_bridgePlatform);
        StepScene(_bridge, _cars);
    }

    [Benchmark]
    public void GameRound()
    {
        Shrink(_gamePlatform);
        StepScene(_game, _gameCars);
    }

    /// <summary>The platform loses 1 % of its width per second down to 30 %, then starts over, as in a round.</summary>
    private void Shrink(SceneObject platform)
    {
        // Each step takes off 0.01 × 0.02 = 0.0002, so going from 1 to 0.3 lasts about 3,500 steps
        // before the width jumps back to full.
        _shrink = _shrink > 0.3f ? _shrink - (0.01f * Dt) : 1;
        platform.Transform.LocalScale = new Vector3(_shrink, 1, _shrink);
    }

    private static void StepScene(Scene scene, BridgeBody[] cars)
    {
        for (var i = 0; i < CarCount; i++)
        {
            var car = cars[i];
            var position = car.Position;
            // The full platform's radius is 15, so a car is put back one unit before the rim; one
            // that drops off a shrunken platform is caught by its height instead.
            if (position.Y < -5 || position.Length() > 14)
            {
                // A car that left the platform is put back, as a revival would.
                car.Position = Start(i);
                car.Velocity = Vector3.Zero;
                continue;
            }

            car.Velocity = CircleVelocity(position, car.Velocity.Y);
        }

        scene.Physics.Step(Dt);
        // Events are delivered after the step, and their cost counts in the measured time.
        scene.Physics.DispatchEvents();
    }

    /// <summary>Along a circle around the centre, keeping the fall speed.</summary>
    private static Vector3 CircleVelocity(Vector3 position, float vy)
    {
        var flat = new Vector3(position.X, 0, position.Z);
        // A quarter turn of the flat offset gives the direction: at (0, 0, 2) it is (-1, 0, 0),
        // hence a velocity of (-6, vy, 0). Within 0.01 of the centre a fixed direction is used,
        // since normalising a zero vector gives NaN.
        var tangent = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(new Vector3(-flat.Z, 0, flat.X)) : Vector3.UnitX;
        return (tangent * Speed) + new Vector3(0, vy, 0);
    }

    private static Vector3 Start(int i)
    {
        // Cars stand 36 degrees apart at radii 1.6, 2.8 and 4.0 in turn; even the widest lies
        // inside the smallest platform, whose radius is 15 × 0.3 = 4.5.
        var angle = MathF.Tau * i / CarCount;
        var radius = 1.6f + (i % 3 * 1.2f);
        return new Vector3(MathF.Sin(angle) * radius, 0.05f, MathF.Cos(angle) * radius);
    }

    private static Scene BuildScene(Mesh mesh, BridgeBody[] cars, bool probes, out SceneObject platform)
    {
        var scene = new Scene(new SceneOptions { Seed = 1 });
        platform = scene.CreateObject("Map");
        platform.Tag = "Map";
        platform.AddComponent<MeshFilter>().Mesh = mesh;
        platform.AddComponent<MeshCollider>();
        for (var i = 0; i < CarCount; i++)
        {
            var car = scene.CreateObject($"Car{i}");
            car.Tag = "Car";
            car.Transform.Position = Start(i);
            var body = scene.CreateObject("Body", scene.CreateObject("Collider", car));
            body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            body.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 1.4f });
            if (probes)
            {
                var exit = scene.CreateObject("Exit", car);
                exit.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.6f, 0.2f), IsTrigger = true });
            }

            var rb = car.AddComponent<BridgeBody>();
            rb.FreezeRotationExceptYaw = true;
            cars[i] = rb;
        }

        return scene;
    }

    private World BuildRaw(Mesh mesh)
    {
        var world = new World { AllowDeactivation = false };
        var platform = world.CreateRigidBody();
        platform.MotionType = MotionType.Static;
        var triangles = TriangleMesh.Create<Vector3>(mesh.Vertices, mesh.Indices, ignoreDegenerated: true);
        // Counts the triangles that Create kept, not those of the mesh, because degenerate ones
        // are dropped.
        for (var i = 0; i < triangles.Indices.Length; i++)
        {
            platform.AddShape(new TriangleShape(triangles, i), MassInertiaUpdateMode.Preserve);
        }

        for (var i = 0; i < CarCount; i++)
        {
            var body = world.CreateRigidBody();
            // Jitter2 takes the length of the cylinder without its caps: 1.4 - 2 × 0.5 = 0.4
            // matches the bridge's capsule height.
            body.AddShape(new TransformedShape(new CapsuleShape(0.5f, 0.4f), new JVector(0, 0.5f, 0)), MassInertiaUpdateMode.Preserve);
            body.SetMassInertia(1);
            body.Damping = (0, 0);
            // Leaves only yaw free, as FreezeRotationExceptYaw does on the bridge's cars, so the
            // capsules cannot tip over.
            body.AllowedMotion = MotionAxes.Linear | MotionAxes.AngularY;
            body.Position = Start(i).ToJ();
            _rawCars[i] = body;
        }

        return world;
    }
}
