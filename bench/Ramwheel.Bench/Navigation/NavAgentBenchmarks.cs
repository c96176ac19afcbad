/*
 * Times one 0.02 s frame in which ten agents are all given new destinations. Setup builds the mesh
 * and adds it to the scene before any agent is created, then runs one frame ahead of the
 * measuring. The agents' positions and the angle carry over between calls, so each call continues
 * the same chase.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Navigation;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Bench.Navigation;

/// <summary>
/// Ten agents on a round platform 30 across, each chasing a point that moves every physics step (as a
/// chasing computer car does), one physics step per frame.
/// </summary>
[MemoryDiagnoser]
public class NavAgentBenchmarks
{
    private readonly NavMeshAgent[] _agents = new NavMeshAgent[10];
    private Scene _scene = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new SceneOptions { Seed = 3 });
        var settings = new NavMeshBuildSettings { CellSize = 0.2f, TileSize = 16, AgentRadius = 0.05f, MaxSlope = 0, MaxClimb = 0 };
        var platform = NavMeshBuildSource.Cylinder(15, 1, Matrix4x4.CreateTranslation(0, -0.5f, 0));
        _scene.Navigation.Add(NavMeshBuilder.Build(settings, [platform], Bounds.FromCenterSize(Vector3.Zero, new Vector3(80, 20, 80))));
        for (var i = 0; i < _agents.Length; i++)
        {
            var car = _scene.CreateObject($"Car{i}");
            // Steps of 36 degrees spread the ten cars evenly round a circle of radius 10: car 5 is
            // at angle pi, about (-10, 0, 0).
            var (sin, cos) = MathF.SinCos(i * MathF.PI / 5);
            car.Transform.Position = new Vector3(cos * 10, 0, sin * 10);
            var agent = car.AddComponent<NavMeshAgent>();
            agent.Speed = 7;
            agent.Acceleration = 800;
            agent.AngularSpeed = 800;
            _agents[i] = agent;
        }

        FrameLoop.RunFrame(_scene, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void PhysicsStepOfTenChasingAgents()
    {
        // At radius 12 a turn of 0.01 rad moves each target about 0.12 units per 0.02 s frame, or
        // 6 units a second, just under the agents' speed of 7.
        _angle += 0.01f;
        for (var i = 0; i < _agents.Length; i++)
        {
            var (sin, cos) = MathF.SinCos(_angle + (i * 0.7f));
            _agents[i].SetDestination(new Vector3(cos * 12, 0, sin * 12));
        }

        FrameLoop.RunFrame(_scene, 0.02f);
    }
}
