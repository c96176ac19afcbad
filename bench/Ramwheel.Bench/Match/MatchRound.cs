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

    /// <summary>
    /// Runs (of each mode) left out before the measured ones. The bench is not compiled ahead of time, and its
    /// JIT goes on promoting methods to optimised code for about ten runs of 3,000 frames: every run builds a
    /// fresh game scene, whose new code keeps putting the promotions off. Over those runs a run's speed rises
    /// from under 200x to its level.
    /// </summary>
    public const int WarmUpRuns = 12;

    private readonly Action<Scene>? _betweenFrames;

    /// <param name="betweenFrames">Runs after every frame the round itself runs (round starts), outside its timing.</param>
    /// <param name="arena">The arena of the first round (0 square, 1 disc, 2 strip); later rounds pick theirs at random, as in the game.</param>
    public MatchRound(ulong seed = 7, bool synchronousNavigation = true, Action<Scene>? betweenFrames = null, int arena = 1)
    {
        _betweenFrames = betweenFrames;
        var prefs = Preferences.InMemory();
        prefs.SetInt("scenesIndex", arena);
        var settings = new Settings();
        settings.Set(LocalNavMeshBuilder.SynchronousSetting, synchronousNavigation ? "true" : "false", "bench");
        Scene = GameScene.Create(new SceneOptions { Seed = seed, Preferences = prefs, Settings = settings }, autopilot: true);
        ToPlay();
    }

    public Scene Scene { get; }

    public int CarsLeft => GameManager.Instance.controller?.cars.Count ?? 0;

    /// <summary>
    /// Bytes this thread allocated in the frames between rounds (the round's ending, results, lobby,
    /// count-in, a new arena and its cars), from the frame that ended a round until the next one is in play.
    /// </summary>
    public long BetweenRoundsBytes { get; private set; }

    /// <summary>Rounds brought into play by <see cref="ToPlay"/>, the first one included.</summary>
    public int RoundsStarted { get; private set; }

    /// <summary>Frames of play that <see cref="ToPlay"/> runs after a round has begun.</summary>
    public int SettleFrames { get; private set; }

    /// <summary>Frames that ended a round (they run its ending, so they count as between rounds).</summary>
    public int EndFrames { get; private set; }

    /// <summary>
    /// A round is in play from the play state until its roster declares it over; the round loop then runs
    /// the round's ending (the finish event, the next arena, the saved kills) while the state still says
    /// play, and those frames belong to the ending.
    /// </summary>
    private static bool InPlay =>
        GameManager.Instance.gameState == GameState.GameStatePlaying && GameManager.Instance.controller is { } roster && !roster.GameOver();

    /// <summary>Runs frames until a round is in play with every opponent on the platform.</summary>
    public void ToPlay()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (!InPlay)
        {
            FrameLoop.RunFrame(Scene, Frame);
            _betweenFrames?.Invoke(Scene);
        }

        BetweenRoundsBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        RoundsStarted++;

        // Opponents drop in during the first 2 s of play: these frames are play, and counted as such.
        for (var i = 0; i < 30; i++)
        {
            FrameLoop.RunFrame(Scene, Frame);
            _betweenFrames?.Invoke(Scene);
        }

        SettleFrames += 30;
    }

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
        if (!InPlay)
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

    /// <summary>
    /// Prints the figures of <paramref name="runs"/> pairs of runs after <see cref="WarmUpRuns"/> pairs that warm
    /// the JIT up and are left out of the median, as in the report: the speed and the bytes per frame from runs with the navigation
    /// rebuilds made synchronous, as the headless game plays; the frame against its step from runs with the
    /// rebuilds on worker threads, as the game in its window runs them (the run of the median ratio: these
    /// runs play differently from one another). Then where the last run's Jitter2
    /// steps went, stage by stage, the broad-phase pair table's size, and an empty world's step for the floor
    /// under every step.
    /// </summary>
    public static void Probe(TextWriter output, int frames = 3000, int runs = 5)
    {
        var kept = new List<(double Speed, double FrameUs, double StepUs, double Bytes)>();
        var keptFrames = new List<(double Speed, double FrameUs, double StepUs, double Bytes)>();
        var stages = new double[32];
        var pairs = (Slots: 0, MaxSlots: 0, MaxCount: 0);
        for (var run = 0; run < WarmUpRuns + runs; run++)
        {
            output.WriteLine(run < WarmUpRuns ? $"warm-up run {run + 1} of {WarmUpRuns}" : $"measured run {run - WarmUpRuns + 1} of {runs}");
            output.WriteLine("rebuilds synchronous (headless):");
            var probe = Measure(frames, output, synchronousNavigation: true);
            Array.Clear(stages);
            output.WriteLine("rebuilds on workers (the game's frame):");
            var frame = Measure(frames, output, stages, (slots, count) => pairs = (slots, Math.Max(pairs.MaxSlots, slots), Math.Max(pairs.MaxCount, count)), synchronousNavigation: false);
            if (run >= WarmUpRuns)
            {
                kept.Add(probe);
                keptFrames.Add(frame);
            }
        }

        kept.Sort((a, b) => a.Speed.CompareTo(b.Speed));
        keptFrames.Sort((a, b) => (a.FrameUs / a.StepUs).CompareTo(b.FrameUs / b.StepUs));
        var median = kept[kept.Count / 2];
        var medianFrame = keptFrames[keptFrames.Count / 2];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median of {kept.Count}, rebuilds synchronous: {median.Speed:F0}x real time, frame {median.FrameUs:F1} us, step {median.StepUs:F1} us, {median.FrameUs / median.StepUs:F2}x, {median.Bytes:F1} B per play frame"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median of {keptFrames.Count}, rebuilds on workers: {medianFrame.Speed:F0}x real time, frame {medianFrame.FrameUs:F1} us, step {medianFrame.StepUs:F1} us, {medianFrame.FrameUs / medianFrame.StepUs:F2}x"));
        var line = new System.Text.StringBuilder("Jitter2 stages per frame, last run (us):");
        for (var i = 0; i < Enum.GetValues<Jitter2.World.Timings>().Length; i++)
        {
            line.Append(CultureInfo.InvariantCulture, $" {(Jitter2.World.Timings)i} {stages[i] * 1000 / frames:F1}");
        }

        output.WriteLine(line.ToString());
        line.Clear().Append("of which the broad phase's own (us):");
        for (var i = 0; i < Enum.GetValues<Jitter2.Collision.DynamicTree.Timings>().Length; i++)
        {
            line.Append(CultureInfo.InvariantCulture, $" {(Jitter2.Collision.DynamicTree.Timings)i} {stages[16 + i] * 1000 / frames:F1}");
        }

        output.WriteLine(line.ToString());
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pair table: {pairs.Slots} slots at the end, at most {pairs.MaxSlots} slots and {pairs.MaxCount} pairs after a step"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"empty world, the engine's options: {EmptyStepUs():F2} us per step"));
    }

    /// <summary>
    /// The first round on <paramref name="arena"/>, from the moment it is in play to its end (or
    /// <paramref name="maxFrames"/>), navigation rebuilds synchronous: simulated s per wall s, the play frame
    /// and the Jitter2 step inside it in microseconds, and the frames played. Run it after the JIT has warmed
    /// up (<see cref="WarmUpRuns"/> runs of <see cref="Measure"/>): this round is not played twice.
    /// </summary>
    public static (double Speed, double FrameUs, double StepUs, int Frames) MeasureArena(int arena, int maxFrames = 3600)
    {
        using var round = new MatchRound(arena: arena);
        var scene = round.Scene;
        var world = scene.Physics.World;
        var start = scene.Time.Time;
        var ticks = 0L;
        var stepMs = 0.0;
        var frames = 0;
        while (frames < maxFrames && InPlay)
        {
            var stepsBefore = scene.Physics.StepCount;
            var frameStart = Stopwatch.GetTimestamp();
            FrameLoop.RunFrame(scene, Frame);
            ticks += Stopwatch.GetTimestamp() - frameStart;
            frames++;
            stepMs += StepsMs(world, scene.Physics.StepCount - stepsBefore);
        }

        var wall = Stopwatch.GetElapsedTime(0, ticks);
        return ((scene.Time.Time - start) / wall.TotalSeconds, wall.TotalMicroseconds / frames, stepMs * 1000 / frames, frames);
    }

    /// <summary>
    /// Milliseconds of the <paramref name="stepped"/> Jitter2 steps a frame ran, by Jitter2's own stage timings,
    /// added stage by stage to <paramref name="stages"/> when given (the broad phase's own stages from index 16).
    /// Jitter2 keeps the timings of its last step only, so a frame with two steps counts the last one twice.
    /// </summary>
    private static double StepsMs(Jitter2.World world, long stepped, double[]? stages = null)
    {
        if (stepped <= 0)
        {
            return 0;
        }

        var last = 0.0;
        var timings = world.DebugTimings;
        for (var t = 0; t < timings.Length; t++)
        {
            last += timings[t];
            if (stages != null)
            {
                stages[t] += timings[t] * stepped;
            }
        }

        if (stages != null && stages.Length >= 32)
        {
            // The broad phase's own stages, inside Jitter2's broad-phase stage.
            var tree = world.DynamicTree.DebugTimings;
            for (var t = 0; t < tree.Length && t < 16; t++)
            {
                stages[16 + t] += tree[t] * stepped;
            }
        }

        return last * stepped;
    }

    /// <summary>Microseconds per step of a scene's physics world with nothing in it.</summary>
    private static double EmptyStepUs()
    {
        using var scene = new Scene(new SceneOptions { Seed = 1 });
        var world = scene.Physics;
        for (var i = 0; i < 2000; i++)
        {
            world.Step(0.02f);
        }

        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 20000; i++)
        {
            world.Step(0.02f);
        }

        return watch.Elapsed.TotalMicroseconds / 20000;
    }

    /// <summary>
    /// One run's speed (simulated s per wall s, round restarts included), play frame and inner step
    /// microseconds, and bytes per play frame. The bytes of the frames between rounds (see
    /// <see cref="BetweenRoundsBytes"/>) are printed apart, per round, and left out of the per-frame figure.
    /// With <paramref name="synchronousNavigation"/> the navigation rebuilds run inside the frame, as in the
    /// headless game; without, on worker threads, as in the game's window, and the frame carries only their
    /// start and their result being taken in (bytes counted are then the main thread's alone).
    /// </summary>
    public static (double Speed, double FrameUs, double StepUs, double Bytes) Measure(int frames, TextWriter? output = null, double[]? stages = null, Action<int, int>? pairs = null, bool synchronousNavigation = true)
    {
        output ??= TextWriter.Null;
        using var round = new MatchRound(synchronousNavigation: synchronousNavigation);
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
        var playTicks = 0L;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var stepsBefore = scene.Physics.StepCount;
            var frameStart = Stopwatch.GetTimestamp();
            FrameLoop.RunFrame(scene, Frame);
            playTicks += Stopwatch.GetTimestamp() - frameStart;
            if (GC.GetAllocatedBytesForCurrentThread() == before)
            {
                quietFrames++;
            }

            var stepped = scene.Physics.StepCount - stepsBefore;
            if (stepped > 0)
            {
                stepMs += StepsMs(world, stepped, stages);
                pairs?.Invoke(scene.Physics.Pairs.Slots, scene.Physics.Pairs.Count);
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

        // The frame and the floor cover the same play frames: the frames that bring the next round into
        // play (lobby, new arena, new cars) count in the speed, not in the frame, as their steps are not
        // in the floor either.
        var perFrameUs = Stopwatch.GetElapsedTime(0, playTicks).TotalMicroseconds / frames;
        var rawPerFrameUs = stepMs * 1000 / frames;
        var restartUs = (watch.Elapsed.TotalMicroseconds / frames) - perFrameUs;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"10-car round: {frames} frames, {simulated:F1} simulated s in {watch.Elapsed.TotalSeconds:F3} wall s = {simulated / watch.Elapsed.TotalSeconds:F0}x real time"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame {perFrameUs:F1} us, raw Jitter2 step inside it {rawPerFrameUs:F1} us: {perFrameUs / rawPerFrameUs:F2}x; bringing new rounds into play adds {restartUs:F1} us a frame"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocated {allocated} bytes: {play} in {playFrames} play frames, {play / (double)playFrames:F1} per frame; {quietFrames} of {frames} frames allocated nothing"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"between rounds: {between} bytes over {newRounds} new round(s){(newRounds > 0 ? $", {between / newRounds} per round" : "")}; all frames together {allocated / (double)frames:F1} per frame"));
        return (simulated / watch.Elapsed.TotalSeconds, perFrameUs, rawPerFrameUs, play / (double)playFrames);
    }
}
