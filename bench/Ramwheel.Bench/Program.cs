using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "service-load")
{
    // A load run with its own report (throughput and per-request percentiles), not a BenchmarkDotNet job.
    await Ramwheel.Bench.Service.StatisticsLoad.RunAsync(args[1..]);
    return;
}

// Runs the benchmarks picked by the usual BenchmarkDotNet arguments, e.g. `--filter '*Frame*'`.
BenchmarkSwitcher.FromAssembly(typeof(Ramwheel.Bench.Service.StatisticsLoad).Assembly).Run(args);
