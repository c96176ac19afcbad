using BenchmarkDotNet.Running;
using Ramwheel.Bench.Match;

// `match-probe` prints the 10-car round's figures from one quick run.
if (args.Length > 0 && args[0] == "match-probe")
{
    MatchRound.Probe(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 6000);
    return;
}

if (args.Length > 0 && args[0] == "service-load")
{
    // A load run with its own report (throughput and per-request percentiles), not a BenchmarkDotNet job.
    await Ramwheel.Bench.Service.StatisticsLoad.RunAsync(args[1..]);
    return;
}

// Runs the benchmarks picked by the usual BenchmarkDotNet arguments, e.g. `--filter '*Frame*'`.
BenchmarkSwitcher.FromAssembly(typeof(Ramwheel.Bench.Service.StatisticsLoad).Assembly).Run(args);
