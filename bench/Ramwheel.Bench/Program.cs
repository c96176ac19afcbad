using BenchmarkDotNet.Running;
using Ramwheel.Bench.Match;

// `arena-probe` times one whole first round on each arena (after the JIT's warm-up): the rounds after the first
// go to arenas picked at random, and the arenas' steps differ.
if (args.Length > 0 && args[0] == "arena-probe")
{
    for (var run = 0; run < MatchRound.WarmUpRuns; run++)
    {
        MatchRound.Measure(3000);
    }

    foreach (var (arena, name) in new[] { (0, "square"), (1, "disc"), (2, "strip") })
    {
        var m = MatchRound.MeasureArena(arena);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name}: {m.Frames} frames of play, {m.Speed:F0}x real time, frame {m.FrameUs:F1} us, step {m.StepUs:F1} us, {m.FrameUs / m.StepUs:F2}x"));
    }

    return 0;
}

// `speed-probe FRAMES RUNS [workers]` plays the 10-car round's measured frames in one mode only (synchronous
// rebuilds, as the headless game, unless `workers`), for profiling that mode alone.
if (args.Length > 2 && args[0] == "speed-probe")
{
    var frames = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
    var runs = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
    var synchronous = args.Length < 4 || args[3] != "workers";
    for (var run = 0; run < runs; run++)
    {
        var m = MatchRound.Measure(frames, synchronousNavigation: synchronous);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{m.Speed:F0}x real time, frame {m.FrameUs:F1} us, step {m.StepUs:F1} us, {m.FrameUs / m.StepUs:F2}x, {m.Bytes:F1} B per play frame"));
    }

    return 0;
}

// `match-probe` prints the 10-car round's figures from one quick run.
if (args.Length > 0 && args[0] == "match-probe")
{
    MatchRound.Probe(
        Console.Out,
        args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5);
    return 0;
}

if (args.Length > 1 && args[0] == "--report")
{
    return await Ramwheel.Bench.Report.BenchReport.RunAsync(args[1]);
}

if (args.Length > 1 && args[0] == "bare-window")
{
    // The cold-start floor: a bare raylib program that opens a window, draws one frame and saves it.
    return Ramwheel.Bench.Window.StartupProbe.BareWindow(args[1], multisampled: args.Length > 2 && args[2] == "msaa");
}

if (args.Length > 0 && args[0] == "cold-start")
{
    // The cold-start row of the report, every run printed, with the bare window asking for 4x MSAA beside it.
    var runs = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
    var start = Ramwheel.Bench.Window.StartupProbe.ColdStart(runs, Console.Out);
    Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"cold start to the first frame {start.Game:F0} ms, bare {start.Bare:F0} ms, ratio {start.Game / start.Bare:F2}x; bare with 4x MSAA {start.BareMsaa:F0} ms; game asked for a screenshot {start.GameShot:F0} ms; to exit with it {start.GameExit:F0} ms against {start.BareExit:F0} ms ({start.GameExit / start.BareExit:F2}x) (medians of {runs}); the bare window's peak resident set {start.BarePeakMb:F0} MB"));
    return 0;
}

if (args.Length > 0 && args[0] == "resident")
{
    // The resident-memory row of the report, with what the largest resident set was made of.
    var seconds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 90;
    Ramwheel.Bench.Window.StartupProbe.PeakResident(seconds, Console.Out);
    return 0;
}

if (args.Length > 0 && args[0] == "window-probe")
{
    Ramwheel.Bench.Window.WindowProbe.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300, args.Length > 2 ? args[2] : null);
    return 0;
}

if (args.Length > 0 && args[0] == "alloc-probe")
{
    Ramwheel.Bench.Report.AllocationProbe.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 6000);
    return 0;
}

if (args.Length > 0 && args[0] == "nav-rebuild")
{
    // The navigation-rebuild frames of the report: the frames a rebuild starts and lands in, and a control.
    Ramwheel.Bench.Navigation.RebuildFrames.Measure(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 6000, args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5, Console.Out);
    return 0;
}

if (args.Length > 0 && args[0] == "nav-build")
{
    // One synchronous rebuild of the round's platform, timed alone (stopwatch medians).
    Ramwheel.Bench.Navigation.RebuildProbe.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000);
    return 0;
}

if (args.Length > 0 && args[0] == "service-load")
{
    // A load run with its own report (throughput and per-request percentiles), not a BenchmarkDotNet job.
    await Ramwheel.Bench.Service.StatisticsLoad.RunAsync(args[1..]);
    return 0;
}

// Runs the benchmarks picked by the usual BenchmarkDotNet arguments, e.g. `--filter '*Frame*'`.
BenchmarkSwitcher.FromAssembly(typeof(Ramwheel.Bench.Service.StatisticsLoad).Assembly).Run(args);
return 0;
