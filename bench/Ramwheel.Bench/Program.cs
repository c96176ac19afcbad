using BenchmarkDotNet.Running;
using Ramwheel.Bench.Match;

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
    Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
    Raylib_cs.Raylib.InitWindow(1280, 720, "bare");
    Raylib_cs.Raylib.BeginDrawing();
    Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
    Raylib_cs.Raylib.EndDrawing();
    var image = Raylib_cs.Raylib.LoadImageFromScreen();
    Raylib_cs.Raylib.ExportImage(image, args[1]);
    Raylib_cs.Raylib.UnloadImage(image);
    Raylib_cs.Raylib.CloseWindow();
    Console.WriteLine(Ramwheel.Bench.Report.BenchReport.ReadHighWater(Environment.ProcessId).ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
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

if (args.Length > 0 && args[0] == "service-load")
{
    // A load run with its own report (throughput and per-request percentiles), not a BenchmarkDotNet job.
    await Ramwheel.Bench.Service.StatisticsLoad.RunAsync(args[1..]);
    return 0;
}

// Runs the benchmarks picked by the usual BenchmarkDotNet arguments, e.g. `--filter '*Frame*'`.
BenchmarkSwitcher.FromAssembly(typeof(Ramwheel.Bench.Service.StatisticsLoad).Assembly).Run(args);
return 0;
