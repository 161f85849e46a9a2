using System.Diagnostics;

namespace Quill.Desktop.Tests;

/// <summary>Starts the real program as a child process, headless unless asked otherwise, and reads its log file.</summary>
static class HallProcess
{
    static readonly TimeSpan mTimeout = TimeSpan.FromSeconds(90);

    /// <summary>The program and the package its build wrote beside it (the test's output has copies of both).</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, "quill-hall.dll");

    public static string BuiltPackage => Path.Combine(AppContext.BaseDirectory, "base.apk");

    public static HallResult Run(HallSandbox sandbox, int frames, string[] options)
    {
        // The program appends to its log; each start of a test reads only its own entries.
        var logPath = Path.Combine(sandbox.CacheDirectory, HallLogFile.FILE_NAME);
        if (File.Exists(logPath))
        {
            File.Delete(logPath);
        }
        var arguments = new List<string>
        {
            Program, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", sandbox.DataDirectory, "--cache-dir", sandbox.CacheDirectory, "--package", sandbox.Package,
        };
        if (!options.Contains("--window"))
        {
            arguments.Add("--headless");
        }
        arguments.AddRange(options.Where(o => o != "--window"));
        var start = new ProcessStartInfo(Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(mTimeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the hall did not end within {mTimeout.TotalSeconds} s:\n{error.Result}");
        }
        process.WaitForExit();
        var log = File.Exists(logPath) ? File.ReadAllText(logPath) : "";
        return new HallResult(process.ExitCode, output.Result + error.Result, LogEntry.Parse(log));
    }
}
