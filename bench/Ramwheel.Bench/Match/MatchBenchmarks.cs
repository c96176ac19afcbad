using BenchmarkDotNet.Attributes;

namespace Ramwheel.Bench.Match;

/// <summary>
/// A 10-car round played headless: one whole frame of play (1/60 s: the cars' steps, navigation,
/// physics, routines and tweens) against one raw Jitter2 step of the same world. Goals: 1000x real
/// time (a frame under 16.7 us), a frame within 1.3x of the physics it carries, 0 bytes per frame.
/// <c>match-probe</c> on the command line gives the same figures from one run in seconds.
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private const int Frames = 60;
    private MatchRound _round = null!;

    [GlobalSetup]
    public void Setup()
    {
        _round = new MatchRound();
        for (var i = 0; i < 300; i++)
        {
            _round.PlayFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _round.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PlayFrame()
    {
        for (var i = 0; i < Frames; i++)
        {
            _round.PlayFrame();
        }
    }

    /// <summary>The physics world alone, stepped as often as a frame steps it (0.83 steps of 0.02 s).</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void RawJitterStep()
    {
        var world = _round.Scene.Physics.World;
        for (var i = 0; i < Frames * 5 / 6; i++)
        {
            world.Step(0.02f, multiThread: false);
        }
    }
}
