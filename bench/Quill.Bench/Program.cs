using BenchmarkDotNet.Running;

// Runs the benchmarks named on the command line (BenchmarkDotNet switcher syntax, e.g. --filter '*Frame*').
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
