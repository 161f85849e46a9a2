using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Quill.Bench;

// Runs the benchmarks named on the command line (BenchmarkDotNet switcher syntax, e.g. --filter '*Frame*').
// Benchmarks whose machine requirements are missing are left out; any benchmark that fails makes the exit code 1.
var config = DefaultConfig.Instance.AddFilter(new RequirementFilter());
var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
