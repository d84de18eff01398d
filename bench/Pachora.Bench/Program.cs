// Runs the benchmarks in this assembly that the command-line arguments select.
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Pachora.Bench.MatchBenchmark).Assembly).Run(args);
