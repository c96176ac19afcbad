using BenchmarkDotNet.Running;
using Ramwheel.Bench.Match;

// `match-probe` prints the 10-car round's figures from one quick run; anything else goes to
// BenchmarkDotNet, e.g. `--filter '*Frame*'`.
if (args.Length > 0 && args[0] == "match-probe")
{
    MatchRound.Probe(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 6000);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
