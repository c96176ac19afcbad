using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Ramwheel.Bench.Data;
using Ramwheel.Bench.Match;
using Ramwheel.Bench.Window;
using Ramwheel.Game;

namespace Ramwheel.Bench.Report;

/// <summary>
/// The whole suite in one run: every figure next to its floor, measured side by side, written as a
/// Markdown table with the goal and whether it is met, then the 10/20/40/80-car scaling table and its
/// plot (a PNG next to the report). Window figures need a display (run under xvfb-run); without one
/// they are reported as skipped.
/// Run: dotnet run -c Release --project bench/Ramwheel.Bench -- --report FILE
/// </summary>
internal static class BenchReport
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly List<string> Rows = [];
    private static readonly List<string> Notes = [];

    public static async Task<int> RunAsync(string file)
    {
        file = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var started = Stopwatch.StartNew();
        var display = HasDisplay();

        Section("headless 10-car round");
        var (speed, frameUs, stepUs, bytesPerFrame) = HeadlessRound();
        Row("headless 10-car round, simulated s per wall s, one core", $"{speed:F0}×", "—", "—", "≥ 1000×", speed >= 1000);
        var arenas = new System.Text.StringBuilder();
        foreach (var (arena, name) in new[] { (0, "square"), (1, "disc"), (2, "strip") })
        {
            var a = MatchRound.MeasureArena(arena);
            Console.WriteLine(string.Create(Inv, $"first round on the {name} arena: {a.Frames} frames, {a.Speed:F0}x, frame {a.FrameUs:F1} us, step {a.StepUs:F1} us"));
            arenas.Append(Inv, $"{(arenas.Length > 0 ? "; " : "")}{name} {a.Speed:F0}× (frame {a.FrameUs:F1} µs, Jitter2 step {a.StepUs:F1} µs, {a.Frames} frames)");
        }

        Notes.Add($"Headless speed by arena: a whole first round on each of the three arenas, from the moment it is in play to its end, rebuilds synchronous: {arenas}. The row above is 3,000 frames of the second round of the seeded game; rounds after the first go to arenas picked at random, and the arenas' steps differ.");

        Section("whole frame against the raw Jitter2 step (BenchmarkDotNet)");
        var match = Bdn<MatchBenchmarks>();
        var frame = match[nameof(MatchBenchmarks.PlayFrame)];
        var raw = match[nameof(MatchBenchmarks.RawJitterStep)];
        // The floor is Jitter2's own timing of the steps inside those frames: the same bodies and contacts.
        // The navigation rebuilds run on worker threads there, as the game runs them.
        Row("whole simulation frame", Us(frameUs * 1000), Us(stepUs * 1000) + " (Jitter2 step inside it)", Ratio(frameUs / stepUs), "≤ 1.3×", frameUs / stepUs <= 1.3);
        Notes.Add(string.Create(Inv, $"Headless round and whole frame: medians of five runs of 3,000 play frames each mode, after {MatchRound.WarmUpRuns} warm-up runs of each. The bench is not compiled ahead of time, and its JIT goes on promoting methods to optimised code for about ten such runs (each run builds a fresh game scene, and new code keeps putting the promotions off): a run's speed rises from under 200x to its level over those runs."));
        Notes.Add("Whole simulation frame: the 10-car round with its navigation rebuilds on worker threads, as the game runs them in its window (the headless speed and bytes rows run them synchronously, as the headless game does, so that a seed replays alike).");
        Notes.Add(string.Create(Inv, $"BenchmarkDotNet, same round: PlayFrame {Us(frame.Mean)} and {frame.Bytes:F0} B per frame (rounds restart inside it), RawJitterStep {Us(raw.Mean)} (the world stepped alone, cars no longer driven, so fewer contacts than in play)."));

        // Play frames only: the frames between rounds (results, lobby, a new arena and cars) are printed
        // apart by the probe; BenchmarkDotNet's figure has rounds restarting inside it.
        Row("managed bytes per steady-state play frame, headless", $"{bytesPerFrame:F1} B (BDN, rounds restarting inside: {frame.Bytes:F0} B)", "0", "—", "0", bytesPerFrame == 0);

        if (display)
        {
            // Frame by frame in turn with the floor in one window, in blocks: load on the shared machine
            // hits both sides alike, and the blocks' spread shows how far it moved the figure.
            Section("window frame (alternating with its floor, on the display)");
            // In a process of its own, so that nothing left running by the sections before counts in the game's bytes.
            var apart = WindowProbe.MeasureApart(frames: 1000, blocks: 5, Console.Out);
            if (apart is not { } w)
            {
                Console.WriteLine("the window probe failed; measuring in this process");
                w = WindowProbe.Measure(frames: 1000, blocks: 5);
            }

            Row("window frame under Xvfb", Us(w.OursMs * 1_000_000), Us(w.BareMs * 1_000_000), Ratio(w.Ratio) + string.Create(Inv, $" ({w.LowestRatio:F2}–{w.HighestRatio:F2}× across blocks)"), "≤ 1.2×", w.Ratio <= 1.2);
            Row("managed bytes per steady-state play frame, window", string.Create(Inv, $"{w.BytesPerFrame:F1} B"), "0", "—", "0", w.BytesPerFrame == 0);
            Notes.Add(string.Create(Inv, $"Window frame: {w.Frames} game frames alternating one by one with {w.Frames} bare raylib frames in one window, cut into {w.Blocks} consecutive blocks; ours and floor are the medians of all frames, the ratio is the median of the blocks' median ratios. Bytes: all threads' managed allocations during the game frames ({w.AllocatingFrames} of the {w.Frames} frames allocated; {w.MainThreadBytesPerFrame:F1} B a frame on the main thread). The window rows run in a bench process of their own (`window-probe`), so threads and objects left by the report's earlier sections do not count in the game's bytes."));
        }
        else
        {
            SkipWindow("window frame under Xvfb", "≤ 1.2×");
            SkipWindow("managed bytes per steady-state play frame, window", "0");
        }

        Section("navigation rebuild frames");
        var nav = Navigation.RebuildFrames.Measure(6000, 5);
        var longest = nav.LongestUs;
        var median = nav.MedianUs;
        Row("longest main-thread frame during a navigation rebuild", Us(longest * 1000), Us(median * 1000) + " (median)", Ratio(longest / median), "≤ 1.5×", longest / median <= 1.5);
        Notes.Add(string.Create(Inv, $"Navigation: {nav.Rebuilds} rebuilds on worker threads in 6,000 frames of play, as the game runs them (each lands in the frame after its start, as at 60 frames a second); the same seeded frames played {nav.Runs} times{(nav.Repeatable ? "" : " (the runs parted ways, so one run only)")}, each frame's time the least of the runs. Frames of a rebuild (its start, its landing, the next): medians {Us(nav.StartMedianUs * 1000)}, {Us(nav.LandMedianUs * 1000)}, {Us(nav.AfterMedianUs * 1000)} against {Us(median * 1000)} for all play frames; as many frames with no rebuild (40 frames after each): median {Us(nav.ControlMedianUs * 1000)}, longest {Us(nav.ControlLongestUs * 1000)} ({nav.ControlLongestUs / median:F2}× the median); longest play frame of all {Us(nav.AllLongestUs * 1000)}. Jitter2's step inside the median frame {Us(nav.MedianStepUs * 1000)}, inside the longest rebuild frame {Us(nav.LongestStepUs * 1000)}, inside the longest control frame {Us(nav.ControlLongestStepUs * 1000)}."));

        if (display)
        {
            Section("cold start and resident memory (separate processes)");
            var start = StartupProbe.ColdStart(7, TextWriter.Null);
            var (game, bareStart, barePeak) = (start.Game, start.Bare, start.BarePeakMb);
            Row("cold start to the first drawn lobby frame", Ms(game), Ms(bareStart), Ratio(game / bareStart), "≤ 2×", game / bareStart <= 2);
            Notes.Add($"Cold start and resident memory launch {StartupProbe.GameDll()} with `dotnet`, as the bare program is launched; each start is timed from starting the process to its first frame on screen (the process prints the wall clock then), game and bare alternating, median of seven. The game is started as a player starts it and stopped once its first frame is on screen. "
                + string.Create(Inv, $"The bare window asking for the game's 4× multisampling shows its first frame at {Ms(start.BareMsaa)} ({start.Game / start.BareMsaa:F2}× to ours). Asked for a screenshot of its first frame (drawn through a capture texture), the game shows it at {Ms(start.GameShot)} and exits after writing it as a PNG at {Ms(start.GameExit)}, against the bare program's {Ms(start.BareExit)} ({start.GameExit / start.BareExit:F2}×; the bare picture is one colour, so cheaper to encode)."));
            var peak = PeakResident(out var note);
            Row("peak resident memory in the window, autoplay", $"{peak:F0} MB", "—", "—", "≤ 150 MB", peak <= 150);
            Notes.Add(note + string.Create(Inv, $" The bare raylib window's own peak is {barePeak:F0} MB."));
        }
        else
        {
            SkipWindow("cold start to the first drawn lobby frame", "≤ 2×");
            SkipWindow("peak resident memory in the window, autoplay", "≤ 150 MB");
        }

        Section("table reader (BenchmarkDotNet)");
        var table = Bdn<TableBenchmarks>("*Language*");
        var reader = table[nameof(TableBenchmarks.LanguageTableReader)];
        var split = table[nameof(TableBenchmarks.LanguageReadAllLinesAndSplit)];
        Row("table reader: the language table", Us(reader.Mean), Us(split.Mean), Ratio(reader.Mean / split.Mean), "≤ 3×", reader.Mean / split.Mean <= 3);

        Section("statistics POSTs on loopback");
        var (barePosts, servicePosts, p99) = await Service.StatisticsLoad.RunAsync(["8", "3"]);
        Row("reference service statistics POSTs/s on loopback", string.Create(Inv, $"{servicePosts:F0}/s, p99 {p99:F2} ms"), string.Create(Inv, $"{barePosts:F0}/s"),
            Ratio(servicePosts / barePosts), "≥ 0.5×, p99 < 5 ms", servicePosts / barePosts >= 0.5 && p99 < 5);

        Section("scaling");
        var counts = new[] { 10, 20, 40, 80 };
        var frames = new double[counts.Length];
        var raws = new double[counts.Length];
        for (var i = 0; i < counts.Length; i++)
        {
            (frames[i], raws[i]) = Median3(() => ScalingArena.Measure(counts[i], 1200));
        }

        var plot = Path.ChangeExtension(file, null) + "-scaling.png";
        PngPlot.Write(plot, counts.Select(c => (double)c).ToArray(), (frames, 200, 40, 40), (raws, 40, 80, 200));

        var md = new StringBuilder();
        md.AppendLine("# Ramwheel benchmark report").AppendLine();
        md.AppendLine(string.Create(Inv, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} logical cores, .NET {Environment.Version}, {(display ? "display " + Environment.GetEnvironmentVariable("DISPLAY") : "no display")}; took {started.Elapsed.TotalMinutes:F1} min.")).AppendLine();
        md.AppendLine("| Figure | Ours | Floor | Ratio | Goal | Met |").AppendLine("|---|---|---|---|---|---|");
        foreach (var row in Rows)
        {
            md.AppendLine(row);
        }

        md.AppendLine().AppendLine("## Headless frame by number of cars").AppendLine();
        md.AppendLine("Platform area grows with the cars (30 units across for 10). Red: whole engine frame; blue: the raw Jitter2 steps it carries.").AppendLine();
        md.AppendLine("| Cars | Frame µs | Raw step µs per frame | Frame µs per car | Ratio |").AppendLine("|---|---|---|---|---|");
        for (var i = 0; i < counts.Length; i++)
        {
            md.AppendLine(string.Create(Inv, $"| {counts[i]} | {frames[i]:F1} | {raws[i]:F1} | {frames[i] / counts[i]:F2} | {frames[i] / raws[i]:F2}× |"));
        }

        md.AppendLine().AppendLine($"![scaling]({Path.GetFileName(plot)})").AppendLine();
        md.AppendLine("## Notes").AppendLine();
        foreach (var note in Notes)
        {
            md.AppendLine("- " + note);
        }

        await File.WriteAllTextAsync(file, md.ToString());
        Console.WriteLine(md.ToString());
        Console.WriteLine($"Report written to {file}");
        return 0;
    }

    private static void Section(string name) => Console.WriteLine($"== {name}");

    private static void Row(string figure, string ours, string floor, string ratio, string goal, bool met) =>
        Rows.Add($"| {figure} | {ours} | {floor} | {ratio} | {goal} | {(met ? "yes" : "**no**")} |");

    private static void SkipWindow(string figure, string goal) =>
        Rows.Add($"| {figure} | skipped: no display (run the report under `xvfb-run -a`) | — | — | {goal} | — |");

    private static string Us(double ns) => ns >= 1_000_000 ? string.Create(Inv, $"{ns / 1_000_000:F2} ms") : string.Create(Inv, $"{ns / 1000:F1} µs");

    private static string Ms(double ms) => string.Create(Inv, $"{ms:F0} ms");

    private static string Ratio(double r) => string.Create(Inv, $"{r:F2}×");

    /// <summary>Whether a window can be opened: the display is probed first, since raylib crashes after a failed start.</summary>
    private static bool HasDisplay()
    {
        var problem = Ramwheel.Window.DisplayProbe.Problem();
        if (problem != null)
        {
            Console.WriteLine($"No display, the window figures are skipped: {problem}");
            Notes.Add($"Window figures skipped: {problem}");
        }

        return problem == null;
    }

    private static (double, double) Median3(Func<(double, double)> run)
    {
        var runs = new[] { run(), run(), run() }.OrderBy(r => r.Item1).ToArray();
        return runs[1];
    }

    /// <summary>Mean nanoseconds and allocated bytes per operation of each benchmark of a class, from a short in-process job.</summary>
    private static Dictionary<string, (double Mean, double Bytes)> Bdn<T>(string? filter = null)
    {
        var job = Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(8);
        var config = ManualConfig.CreateEmpty()
            .AddJob(job)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(ConsoleLogger.Default)
            .AddColumnProvider(BenchmarkDotNet.Columns.DefaultColumnProviders.Instance)
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        if (filter != null)
        {
            config = config.AddFilter(new BenchmarkDotNet.Filters.GlobFilter([filter]));
        }

        Summary summary = BenchmarkRunner.Run<T>(config);
        var result = new Dictionary<string, (double, double)>();
        foreach (var report in summary.Reports)
        {
            var name = report.BenchmarkCase.Descriptor.WorkloadMethod.Name;
            result[name] = (report.ResultStatistics?.Mean ?? double.NaN, report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? double.NaN);
        }

        return result;
    }

    /// <summary>
    /// Speed and bytes per frame of the 10-car round with its navigation rebuilds synchronous, as the
    /// headless game plays it; frame and step microseconds with the rebuilds on worker threads, as the game
    /// runs them in its window (the rebuild is not simulation work of the frame, and the frame's own start
    /// and hand-over of a rebuild stay in it). Each from five stopwatch runs after
    /// <see cref="MatchRound.WarmUpRuns"/> warm-up runs: the median speed, and the median frame-to-step ratio.
    /// </summary>
    private static (double Speed, double FrameUs, double StepUs, double Bytes) HeadlessRound()
    {
        var runs = new List<(double, double, double, double)>();
        var frameRuns = new List<(double, double, double, double)>();

        // The warm-up runs carry the JIT's unoptimised and instrumented tiers and are left out (see
        // MatchRound.WarmUpRuns); the methods it compiled during each run are printed beside it.
        for (var run = 0; run < MatchRound.WarmUpRuns + 5; run++)
        {
            var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            var probe = MatchRound.Measure(3000);
            Console.WriteLine(string.Create(Inv, $"run {run}, rebuilds synchronous: {probe.Speed:F0}x, frame {probe.FrameUs:F1} us, step {probe.StepUs:F1} us, {probe.Bytes:F1} B/frame"));
            var frame = MatchRound.Measure(3000, synchronousNavigation: false);
            Console.WriteLine(string.Create(Inv, $"run {run}, rebuilds on workers: {frame.Speed:F0}x, frame {frame.FrameUs:F1} us, step {frame.StepUs:F1} us, {frame.FrameUs / frame.StepUs:F2}x; {System.Runtime.JitInfo.GetCompiledMethodCount() - compiled} methods compiled during the pair"));
            if (run >= MatchRound.WarmUpRuns)
            {
                runs.Add(probe);
                frameRuns.Add(frame);
            }
        }

        // Runs with worker rebuilds play differently from one another (a rebuild lands when the worker is
        // done), and their step varies with the contacts of the play: the frame row takes the run of the
        // median ratio rather than the median speed.
        var headless = runs.OrderBy(r => r.Item1).ElementAt(runs.Count / 2);
        var inWindow = frameRuns.OrderBy(r => r.Item2 / r.Item3).ElementAt(frameRuns.Count / 2);
        return (headless.Item1, inWindow.Item2, inWindow.Item3, headless.Item4);
    }

    /// <summary>Peak resident set (VmHWM) of the game window on autoplay for a while, in MB.</summary>
    private static double PeakResident(out string note)
    {
        var seconds = int.Parse(Environment.GetEnvironmentVariable("RAMWHEEL_BENCH_AUTOPLAY_SECONDS") ?? "90", Inv);
        var (peak, exited) = StartupProbe.PeakResident(seconds);
        note = string.Create(Inv, $"Resident memory: peak of the game window on autoplay over {seconds} s of real time{(exited ? " (the window exited early)" : "")}; RAMWHEEL_BENCH_AUTOPLAY_SECONDS sets the length.");
        return peak;
    }
}
