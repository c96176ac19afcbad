using System.Diagnostics;
using System.Globalization;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Timing;
using Ramwheel.Game;

namespace Ramwheel.Bench.Match;

/// <summary>
/// A 10-car round (the disc arena: nine opponents and the autopilot's car) brought into play, for the
/// benchmarks and the quick probe.
/// </summary>
internal sealed class MatchRound : IDisposable
{
    public const float Frame = 1f / 60;

    public MatchRound(ulong seed = 7, bool synchronousNavigation = true)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("scenesIndex", 1);
        var settings = new Settings();
        settings.Set(LocalNavMeshBuilder.SynchronousSetting, synchronousNavigation ? "true" : "false", "bench");
        Scene = GameScene.Create(new SceneOptions { Seed = seed, Preferences = prefs, Settings = settings }, autopilot: true);
        ToPlay();
    }

    public Scene Scene { get; }

    public int CarsLeft => GameManager.Instance.controller?.cars.Count ?? 0;

    /// <summary>
    /// Bytes this thread allocated in the frames between rounds (results, lobby, count-in, a new
    /// arena and its cars), from the frame after a round ended until the next one is in play.
    /// </summary>
    public long BetweenRoundsBytes { get; private set; }

    /// <summary>Rounds brought into play by <see cref="ToPlay"/>, the first one included.</summary>
    public int RoundsStarted { get; private set; }

    /// <summary>Frames of play that <see cref="ToPlay"/> runs after a round has begun.</summary>
    public int SettleFrames { get; private set; }

    /// <summary>Runs frames until a round is in play with every opponent on the platform.</summary>
    public void ToPlay()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (GameManager.Instance.gameState != GameState.GameStatePlaying)
        {
            FrameLoop.RunFrame(Scene, Frame);
        }

        BetweenRoundsBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        RoundsStarted++;

        // Opponents drop in during the first 2 s of play: these frames are play, and counted as such.
        for (var i = 0; i < 30; i++)
        {
            FrameLoop.RunFrame(Scene, Frame);
        }

        SettleFrames += 30;
    }

    /// <summary>Frames that ended a round (they run its ending, so they count as between rounds).</summary>
    public int EndFrames { get; private set; }

    /// <summary>One frame of play; a new round is brought into play when the last one ended.</summary>
    public void PlayFrame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        FrameLoop.RunFrame(Scene, Frame);
        AfterFrame(before);
    }

    /// <summary>After a frame that started with <paramref name="before"/> bytes allocated: when it ended the round, counts it between rounds and brings the next round into play.</summary>
    public void AfterFrame(long before)
    {
        if (GameManager.Instance.gameState != GameState.GameStatePlaying)
        {
            BetweenRoundsBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            EndFrames++;
            ToPlay();
        }
    }

    /// <summary>
    /// Plays until the pools, scratch arrays and tables a round fills have seen a whole round: 600
    /// frames, then on to the end of the first round and into the second.
    /// </summary>
    public void WarmUp()
    {
        for (var i = 0; i < 600 || RoundsStarted < 2; i++)
        {
            PlayFrame();
        }
    }

    public void Dispose() => Scene.Dispose();

    /// <summary>Prints the figures of one run: speed, frame against raw physics step, allocation.</summary>
    public static void Probe(TextWriter output, int frames = 6000)
    {
        var (speed, perFrameUs, rawPerFrameUs, bytes) = Measure(frames, output);
        _ = (speed, perFrameUs, rawPerFrameUs, bytes);
    }

    /// <summary>
    /// One run's speed (simulated s per wall s), frame and inner step microseconds, and bytes per play
    /// frame. The bytes of the frames between rounds (see <see cref="BetweenRoundsBytes"/>) are not play
    /// frames': they are printed apart, per round, and left out of the per-frame figure.
    /// </summary>
    public static (double Speed, double FrameUs, double StepUs, double Bytes) Measure(int frames, TextWriter? output = null)
    {
        output ??= TextWriter.Null;
        using var round = new MatchRound();
        var scene = round.Scene;
        round.WarmUp();

        var start = scene.Time.Time;
        var betweenBefore = round.BetweenRoundsBytes;
        var roundsBefore = round.RoundsStarted;
        var settleBefore = round.SettleFrames;
        var endsBefore = round.EndFrames;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var quietFrames = 0;
        var world = scene.Physics.World;
        var stepMs = 0.0;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var stepsBefore = scene.Physics.StepCount;
            FrameLoop.RunFrame(scene, Frame);
            if (GC.GetAllocatedBytesForCurrentThread() == before)
            {
                quietFrames++;
            }

            // Jitter2 keeps the stage timings of its last step; a frame with two steps counts the last one twice.
            var stepped = scene.Physics.StepCount - stepsBefore;
            if (stepped > 0)
            {
                var last = 0.0;
                foreach (var t in world.DebugTimings)
                {
                    last += t;
                }

                stepMs += last * stepped;
            }

            round.AfterFrame(before);
        }

        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var between = round.BetweenRoundsBytes - betweenBefore;
        var newRounds = round.RoundsStarted - roundsBefore;
        var playFrames = frames - (round.EndFrames - endsBefore) + round.SettleFrames - settleBefore;
        var play = allocated - between;
        var simulated = scene.Time.Time - start;

        var perFrameUs = watch.Elapsed.TotalMicroseconds / frames;
        var rawPerFrameUs = stepMs * 1000 / frames;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"10-car round: {frames} frames, {simulated:F1} simulated s in {watch.Elapsed.TotalSeconds:F3} wall s = {simulated / watch.Elapsed.TotalSeconds:F0}x real time"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame {perFrameUs:F1} us, raw Jitter2 step inside it {rawPerFrameUs:F1} us: {perFrameUs / rawPerFrameUs:F2}x"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocated {allocated} bytes: {play} in {playFrames} play frames, {play / (double)playFrames:F1} per frame; {quietFrames} of {frames} frames allocated nothing"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"between rounds: {between} bytes over {newRounds} new round(s){(newRounds > 0 ? $", {between / newRounds} per round" : "")}; all frames together {allocated / (double)frames:F1} per frame"));
        return (simulated / watch.Elapsed.TotalSeconds, perFrameUs, rawPerFrameUs, play / (double)playFrames);
    }
}
