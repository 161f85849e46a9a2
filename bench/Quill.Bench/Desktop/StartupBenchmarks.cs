using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Quill.Bench.Desktop;

/// <summary>
/// Process start to the first presented frame of the hall (its program run for one frame in a
/// window, on a data directory that has seen one start), against a raylib program that opens the
/// same window and presents one blank frame. The hall logs how much of its first frame went to the
/// font and to the start-up sequence (the script environment and "main").
/// </summary>
[Requires(Requirement.Display)]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class StartupBenchmarks
{
    string mDirectory = "";

    [GlobalSetup]
    public void Setup()
    {
        mDirectory = Path.Combine(Path.GetTempPath(), "quill-startup-bench-" + Guid.NewGuid().ToString("N"));
        Run(HallProgram, HallArguments());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(mDirectory, recursive: true);

    [Benchmark(Baseline = true)]
    public void BlankRaylibFrame() => Run(Built("bench/Quill.BlankWindow", "quill-blank-window.dll"), []);

    [Benchmark]
    public void HallFirstFrame() => Run(HallProgram, HallArguments());

    static string HallProgram => Built("src/Quill.Desktop", "quill-hall.dll");

    string[] HallArguments() => ["--frames", "1", "--data-dir", Path.Combine(mDirectory, "data"), "--cache-dir", Path.Combine(mDirectory, "cache")];

    /// <summary>A program of the solution in its Release output (the solution's build makes both).</summary>
    static string Built(string project, string assembly)
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Quill.sln")))
        {
            directory = directory.Parent;
        }
        var path = directory is null ? assembly : Path.Combine(directory.FullName, project, "bin", "Release", "net10.0", assembly);
        return File.Exists(path) ? path : throw new FileNotFoundException($"build the solution in Release first: {path} is missing", path);
    }

    static void Run(string program, string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(program);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not end within 60 s");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} exited with {process.ExitCode}: {output.Result}{error.Result}");
        }
    }
}
