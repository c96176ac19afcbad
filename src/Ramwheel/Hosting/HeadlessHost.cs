using System.Diagnostics;
using System.Globalization;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Hosting;

/// <summary>
/// Runs a scene without a window: a fixed frame time, no input, no renderer, as fast as the
/// processor allows. Same frame loop as the window host, so a seeded run replays frame by frame.
/// </summary>
public static class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60;

    /// <summary>Runs <paramref name="frames"/> frames and reports how fast simulated time went.</summary>
    public static HeadlessRun Run(Scene scene, int frames, float frameTime = DefaultFrameTime)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            FrameLoop.RunFrame(scene, frameTime);
        }

        clock.Stop();
        return new HeadlessRun(frames, scene.Time.Time, clock.Elapsed.TotalSeconds);
    }
}

/// <summary>The figures of a headless run.</summary>
public readonly record struct HeadlessRun(int Frames, double SimulatedSeconds, double WallSeconds)
{
    public double FramesPerWallSecond => WallSeconds > 0 ? Frames / WallSeconds : double.PositiveInfinity;

    public double SimulatedPerWallSecond => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : double.PositiveInfinity;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} frames, {SimulatedSeconds:F2} simulated s in {WallSeconds:F3} wall s: {FramesPerWallSecond:F0} frames per wall second, {SimulatedPerWallSecond:F0} simulated s per wall s");
}
