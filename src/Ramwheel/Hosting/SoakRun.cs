/*
 * Drives the real game without a window for a set number of rounds and measures whether it stays
 * healthy. Run hooks an error counter into the log and hands over to Play, which steps the scene
 * one frame at a time until RoundRecorder holds enough rounds or one round overruns. Progress is
 * read from two shared singletons: RoundRecorder says when a round has ended, GameManager whether
 * play is on and taps are held back. Play gathers its timings, tap count and memory readings into
 * a SoakReport, which it prints and returns.
 */
using System.Diagnostics;
using System.Globalization;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Timing;
using Ramwheel.Engine.UI;
using Ramwheel.Game;

namespace Ramwheel.Hosting;

/// <summary>
/// A long headless run: rounds played by the autopilot with random taps on the screens' buttons
/// between them, reporting the exceptions caught, managed memory and handle counts at start and end,
/// and the slowest frame.
/// </summary>
internal static class SoakRun
{
    /// <summary>Chance per frame, outside play, of tapping one of the buttons on screen.</summary>
    private const double TapChance = 0.05;

    /// <summary>Frame times are counted in buckets of this many microseconds, up to one second, for the median.</summary>
    private const int BucketMicroseconds = 50;

    /// <summary>Game seconds into a round after which its state is reported, and how often after that.</summary>
    private const float FirstLongRoundReportSeconds = 300;

    private const float LongRoundReportSeconds = 120;

    /// <summary>
    /// Settings passed in by the caller are changed in place, so the synchronous navigation setting
    /// is still there after the run; only when none are given is a new object made.
    /// </summary>
    public static SoakReport Run(SceneOptions options, int rounds, float frameTime, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        var settings = options.Settings ?? new Settings();
        settings.Set(LocalNavMeshBuilder.SynchronousSetting, "true", "soak");
        // Registered before Play creates the scene, so errors logged during creation are counted
        // too. The finally block takes the counter out again however the run ends.
        var errors = new ErrorCounter();
        Log.AddSink(errors);
        try
        {
            return Play(new SceneOptions { Seed = options.Seed, Preferences = options.Preferences, Settings = settings, Resources = options.Resources }, rounds, frameTime, output, errors);
        }
        finally
        {
            Log.RemoveSink(errors);
        }
    }

    /// <summary>
    /// The loop compares the recorder's total with the number of rounds asked for, so a count of
    /// zero or less runs no frame and both start figures stay 0.
    /// </summary>
    private static SoakReport Play(SceneOptions options, int rounds, float frameTime, TextWriter output, ErrorCounter errors)
    {
        using var scene = GameScene.Create(options, autopilot: true);
        scene.Time.TargetFrameRate = -1;
        // Taps draw from their own generator, so the game's own draws stay those of the seed.
        var taps = new Random(unchecked((int)options.Seed));
        var buttons = new List<Button>();
        var recorder = RoundRecorder.Instance;
        // With 50 microsecond buckets this makes 20,001 entries; the last one takes each frame of
        // one second or longer.
        var buckets = new long[1_000_000 / BucketMicroseconds + 1];
        var frames = 0L;
        var slowest = 0.0;
        var slowestWarm = 0.0;
        var tapped = 0;
        var thrown = 0;
        long memoryStart = 0;
        var handlesStart = 0;
        var clock = new Stopwatch();
        var roundStarted = 0f;
        var nextLongRoundReport = FirstLongRoundReportSeconds;
        var finished = true;
        while (recorder.records.Count < rounds)
        {
            var before = recorder.records.Count;
            clock.Restart();
            // A frame that throws is counted and logged, and the loop goes on, so one failure does
            // not end a long run. Its time still enters the figures below.
            try
            {
                FrameLoop.RunFrame(scene, frameTime);
            }
            catch (Exception e)
            {
                thrown++;
                Log.Exception(e, "Soak frame");
            }

            clock.Stop();
            var ms = clock.Elapsed.TotalMilliseconds;
            slowest = Math.Max(slowest, ms);
            // Checked after the frame has run, so the frame that records the first round is
            // already included, while start-up and the rest of that round are left out.
            if (recorder.records.Count > 0)
            {
                slowestWarm = Math.Max(slowestWarm, ms);
            }
            // A frame of 3.27 ms is 3,270 microseconds and falls in bucket 65; the cast drops the
            // fraction, and Min keeps long frames inside the array.
            buckets[Math.Min(buckets.Length - 1, (int)(ms * 1000 / BucketMicroseconds))]++;
            frames++;

            // Without a GameManager the state counts as playing, so nothing is tapped. The random
            // draw comes second in the condition and is made only outside play, where it gives
            // about one attempt in 20 frames.
            var state = GameManager.Instance?.gameState ?? GameState.GameStatePlaying;
            if (state != GameState.GameStatePlaying && taps.NextDouble() < TapChance)
            {
                tapped += TapRandomButton(scene, buttons, taps);
            }

            if (recorder.records.Count != before)
            {
                // The clock for a round starts when the previous one is recorded, so time spent on
                // the screens between them counts towards the limit. It is game time, not wall
                // time.
                roundStarted = scene.Time.Time;
                nextLongRoundReport = FirstLongRoundReportSeconds;
                if (before == 0)
                {
                    // The start figures are taken once the first round has warmed every path up.
                    (memoryStart, handlesStart) = Measure();
                }

                if (recorder.records.Count % 100 == 0)
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {recorder.records.Count} rounds, {errors.Exceptions} exceptions, {GC.GetTotalMemory(false) / 1024} KiB managed"));
                }
            }
            else if (scene.Time.Time - roundStarted > nextLongRoundReport && nextLongRoundReport < HeadlessRounds.MaxRoundSeconds)
            {
                // A round running long says where everyone is now and then, so a stall shows how it moves.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: round {before + 1} still on after {nextLongRoundReport:F0} s: ") + StuckState(scene));
                // Marks fall at 300, 420, 540 seconds and so on. Once the next mark reaches
                // MaxRoundSeconds this branch stays quiet, which lets the one below end the run.
                nextLongRoundReport += LongRoundReportSeconds;
            }
            else if (scene.Time.Time - roundStarted > HeadlessRounds.MaxRoundSeconds)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: round {before + 1} unfinished after {HeadlessRounds.MaxRoundSeconds:F0} s of game time; stopping"));
                output.WriteLine("soak: " + StuckState(scene));
                // Carried into the report, where it adds "stopped early" and makes the program's
                // exit code 1.
                finished = false;
                break;
            }
        }

        var (memoryEnd, handlesEnd) = Measure();
        var report = new SoakReport(recorder.records.Count, tapped, errors.Exceptions + thrown, errors.Errors, memoryStart, memoryEnd,
            handlesStart, handlesEnd, slowest, slowestWarm, Median(buckets, frames), frames, finished);
        output.WriteLine(report.ToString());
        return report;
    }

    /// <summary>
    /// Returns the number of taps made, 0 or 1, for the caller to add up. The caller's list is
    /// cleared and refilled here, so it carries nothing between calls.
    /// </summary>
    private static int TapRandomButton(Scene scene, List<Button> buttons, Random taps)
    {
        buttons.Clear();
        var found = new List<Button>();
        foreach (var root in scene.Roots)
        {
            found.Clear();
            root.GetComponentsInChildren(found);
            foreach (var button in found)
            {
                if (button.IsInteractable())
                {
                    buttons.Add(button);
                }
            }
        }

        // Next(0) returns 0, which would index past the end of an empty list.
        if (buttons.Count == 0)
        {
            return 0;
        }

        // The click handler is invoked directly, without going through pointer input or a position
        // on screen.
        buttons[taps.Next(buttons.Count)].OnClick.Invoke();
        return 1;
    }

    private static (long Memory, int Handles) Measure()
    {
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second frees what they held. Without this, garbage awaiting collection would blur the
        // comparison of start and end.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(forceFullCollection: true), process.HandleCount);
    }

    private static double Median(long[] buckets, long frames)
    {
        // Rounds up to the lower middle frame: the 3rd of 5, the 2nd of 4. The result is the
        // middle of that frame's bucket, so bucket 65 gives 3.275 ms, within 0.025 ms of the true
        // value except in the open-ended last bucket.
        var half = (frames + 1) / 2;
        var seen = 0L;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= half)
            {
                return (i + 0.5) * BucketMicroseconds / 1000.0;
            }
        }

        return 0;
    }

    /// <summary>Counts the log's error lines, and among them the exceptions (the lines that carry a stack trace).</summary>
    private sealed class ErrorCounter : ILogSink
    {
        /// <summary>
        /// Updated with Interlocked and read with Volatile, so log entries written from several
        /// threads at once are not lost from the count.
        /// </summary>
        private int _errors;
        private int _exceptions;

        public int Errors => Volatile.Read(ref _errors);

        public int Exceptions => Volatile.Read(ref _exceptions);

        public void Write(in LogEntry entry)
        {
            if (entry.Level != LogLevel.Error)
            {
                return;
            }

            Interlocked.Increment(ref _errors);
            if (entry.StackTrace != null && !Log.IncludeStackTraces)
            {
                Interlocked.Increment(ref _exceptions);
            }
        }
    }

    /// <summary>What a round that does not end is doing: its state, and where each car is.</summary>
    private static string StuckState(Scene scene)
    {
        var text = new System.Text.StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"state {GameManager.Instance?.gameState}");
        // Missing pieces are skipped or print as blanks, here and for the agent below, so a
        // half-built scene can still be described.
        if (GameManager.Instance?.controller?.mapBox is { } map)
        {
            text.Append(CultureInfo.InvariantCulture, $", platform scale {map.Transform.LocalScale.X:F2}");
        }

        var cars = new List<SceneObject>();
        scene.FindWithTag("Car", cars);
        foreach (var car in cars)
        {
            // The tag alone is not enough: a tagged object without a Car component has no body or
            // speed to report.
            if (car.GetComponent<Car>() is not { } c)
            {
                continue;
            }

            var p = car.Transform.Position;
            var v = c.Body.Velocity;
            text.Append(CultureInfo.InvariantCulture, $"; {car.Name} at ({p.X:F2}, {p.Y:F2}, {p.Z:F2}) yaw {car.Transform.EulerAngles.Y:F0} velocity ({v.X:F2}, {v.Y:F2}, {v.Z:F2}) scale {car.Transform.LocalScale.X:F2} speed {c.CurrentSpeed:F2} willDie {c.GetWillDie()} died {c.Died} held {c.DisableAuto}");
            if (c is AICar ai)
            {
                var agent = car.GetComponent<Engine.Navigation.NavMeshAgent>();
                text.Append(CultureInfo.InvariantCulture, $" plan {ai.moveType} chasing {ai.chaseTarget?.Name ?? "none"} agent {agent?.Enabled} at speed {agent?.Speed:F2}");
            }
        }

        return text.ToString();
    }
}

/// <summary>The figures of a soak run.</summary>
internal readonly record struct SoakReport(int Rounds, int Taps, int Exceptions, int ErrorLines, long MemoryStart, long MemoryEnd,
    int HandlesStart, int HandlesEnd, double SlowestFrameMs, double SlowestAfterFirstRoundMs, double MedianFrameMs, long Frames, bool Finished)
{
    /// <summary>
    /// Memory is divided as whole numbers, so 5,000 bytes shows as 4 KiB. The invariant culture
    /// keeps the decimal point the same on each machine.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"soak: {Rounds} rounds, {Taps} taps, {Frames} frames; {Exceptions} exceptions, {ErrorLines} error lines; managed memory {MemoryStart / 1024} KiB at start, {MemoryEnd / 1024} KiB at end; handles {HandlesStart} at start, {HandlesEnd} at end; slowest frame {SlowestFrameMs:F2} ms, {SlowestAfterFirstRoundMs:F2} ms after the first round (median {MedianFrameMs:F2} ms){(Finished ? "" : "; stopped early")}");

}
