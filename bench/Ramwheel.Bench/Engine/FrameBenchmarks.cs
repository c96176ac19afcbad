/*
 * Times one engine frame per benchmark call, on scenes that live for the whole benchmark run.
 * Setup makes four scenes through Build, which differ only in what the populate callback adds to
 * their objects. Each scene keeps its state from one call to the next, so the load in it must
 * never run out, or later calls would time a lighter frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;
using Ramwheel.Engine.Tweens;

namespace Ramwheel.Bench.Engine;

/// <summary>
/// One steady-state frame of the engine loop with 1,000 objects carrying per-frame components,
/// 1,000 live routines, or 1,000 live tweens, against an empty scene's frame. Goal: 0 bytes per frame,
/// and under 20 ns per component.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Count = 1000;
    private Scene _empty = null!;
    private Scene _components = null!;
    private Scene _routines = null!;
    private Scene _tweens = null!;

    private sealed class Ticker : Component
    {
        public float Value;

        protected override void OnUpdate() => Value += Time.DeltaTime;
    }

    private sealed class Waiter : Component
    {
        protected override void OnStart() => StartRoutine(Loop());

        /// <summary>
        /// The endless loop keeps the routine live through all the measured frames. It alternates a
        /// one-frame wait with a timed one of 0.05 s, about three frames at 1/60 s, so both kinds
        /// of wait are in the figure.
        /// </summary>
        private static IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                yield return Wait.Seconds(0.05f);
            }
        }
    }

    private static Scene Build(Action<Scene, SceneObject> populate)
    {
        var scene = new Scene(new SceneOptions { Seed = 1 });
        for (var i = 0; i < Count; i++)
        {
            populate(scene, scene.CreateObject("o"));
        }

        // Past start steps, first allocations and JIT: the benchmark measures the steady state.
        for (var i = 0; i < 120; i++)
        {
            FrameLoop.RunFrame(scene, 1f / 60);
        }

        return scene;
    }

    [GlobalSetup]
    public void Setup()
    {
        // The baseline still holds 1,000 objects with nothing added, so the difference from it is
        // the cost of the components, routines or tweens alone.
        _empty = Build(static (_, _) => { });
        _components = Build(static (_, o) => o.AddComponent<Ticker>());
        _routines = Build(static (_, o) => o.AddComponent<Waiter>());
        // Endless yoyo loops keep the tweens live: one leg of 0.5 s is 30 frames, so the 120
        // frames in Build already cover about four legs.
        _tweens = Build(static (_, o) => o.Transform.TweenLocalPosition(new Vector3(0, 1, 0), 0.5f).SetLoops(-1, LoopType.Yoyo));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _components.Dispose();
        _routines.Dispose();
        _tweens.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => FrameLoop.RunFrame(_empty, 1f / 60);

    [Benchmark]
    public void ThousandComponents() => FrameLoop.RunFrame(_components, 1f / 60);

    [Benchmark]
    public void ThousandRoutines() => FrameLoop.RunFrame(_routines, 1f / 60);

    [Benchmark]
    public void ThousandTweens() => FrameLoop.RunFrame(_tweens, 1f / 60);
}
