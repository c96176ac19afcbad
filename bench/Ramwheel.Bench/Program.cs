using BenchmarkDotNet.Running;

// Runs the benchmarks picked by the usual BenchmarkDotNet arguments, e.g. `--filter '*Frame*'`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
