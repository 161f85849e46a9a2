using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Quill.Bench.Desktop;

/// <summary>
/// Process start to the first presented frame of the hall (its program in a window, on a data
/// directory that has seen one start), against a raylib program that opens the same window and
/// presents one blank frame. Each measurement ends when the program reports its first frame shown;
/// the process then finishes outside the measurement. The hall's report also tells how much of that
/// went to the font and to the start-up sequence (the script environment and "main").
/// </summary>
[Requires(Requirement.Display)]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class StartupBenchmarks
{
    const string HALL_FIRST_FRAME = "[Desktop]首帧已显示";
    const string BLANK_FIRST_FRAME = "frame presented";

    string mDirectory = "";
    Process? mRunning;

    [GlobalSetup]
    public void Setup()
    {
        mDirectory = Path.Combine(Path.GetTempPath(), "quill-startup-bench-" + Guid.NewGuid().ToString("N"));
        Start(HallProgram, HallArguments(), HALL_FIRST_FRAME);
        Finish();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(mDirectory, recursive: true);

    [IterationCleanup]
    public void Finish()
    {
        if (mRunning is not { } process)
        {
            return;
        }
        mRunning = null;
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
        }
        var code = process.ExitCode;
        process.Dispose();
        if (code != 0)
        {
            throw new InvalidOperationException($"a started program exited with {code}");
        }
    }

    [Benchmark(Baseline = true)]
    public void BlankRaylibFrame() => Start(Built("bench/Quill.BlankWindow", "quill-blank-window.dll"), ["--frames", "1"], BLANK_FIRST_FRAME);

    [Benchmark]
    public void HallFirstFrame() => Start(HallProgram, HallArguments(), HALL_FIRST_FRAME);

    static string HallProgram => Built("src/Quill.Desktop", "quill-hall.dll");

    string[] HallArguments() => ["--frames", "1", "--data-dir", Path.Combine(mDirectory, "data"), "--cache-dir", Path.Combine(mDirectory, "cache")];

    /// <summary>A program of the solution in its Release output (building this project builds both).</summary>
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

    /// <summary>Starts the program and returns once its log reports the first frame shown.</summary>
    void Start(string program, string[] arguments, string firstFrame)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(program);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        mRunning = process;
        process.OutputDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        var log = new List<string>();
        while (process.StandardError.ReadLine() is { } line)
        {
            if (line.Contains(firstFrame, StringComparison.Ordinal))
            {
                // The rest of the log drains in the background so the program never blocks on a full pipe.
                _ = process.StandardError.ReadToEndAsync();
                return;
            }
            log.Add(line);
        }
        throw new InvalidOperationException($"{program} ended without showing a frame:\n{string.Join('\n', log)}");
    }
}
