using System.CommandLine;
using Engine;
using Quill.FileSystems;
using Quill.Utilities;
using Spectre.Console;

namespace Quill.Content.Update;

/// <summary>
/// <c>quill-content update --store &lt;root&gt; --index &lt;name&gt; --server &lt;url&gt;</c>: brings a published
/// version into a store the way the hall's updater does, for preparing stores by hand. The console
/// shows a progress bar; the per-file lines go to the log file.
/// </summary>
static class UpdateCommand
{
    const string LOG_FILE_NAME = "quill-content-update.log";

    public static Command Create()
    {
        var store = new Option<string>("--store") { Description = "Root of the content store to update.", Required = true };
        var index = new Option<string[]>("--index") { Description = "Index name of a version to bring in; may repeat.", Required = true, AllowMultipleArgumentsPerToken = true };
        var server = new Option<string>("--server") { Description = "Base URL of the resource server (the value of res_server).", Required = true };
        var parallel = new Option<int>("--parallel") { Description = "Most object downloads at a time (1 or more).", DefaultValueFactory = _ => 5 };
        var strict = new Option<bool>("--strict") { Description = "Verify every object of the versions, not only the downloaded ones." };
        var log = new Option<string?>("--log") { Description = "File that receives the per-file log lines (default: " + LOG_FILE_NAME + " in the cache directory)." };
        var command = new Command("update", "Download a published version into a content store, as the hall's updater does.")
        {
            store, index, server, parallel, strict, log,
        };
        command.SetAction(parse => Execute(
            new UpdateRequest(parse.GetRequiredValue(store), parse.GetRequiredValue(index), parse.GetRequiredValue(server),
                parse.GetValue(parallel), parse.GetValue(strict), parse.GetValue(log)),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    /// <param name="openStore">Opens the store at a full root path; tests hand in stores with their own clock.</param>
    /// <param name="console">Where the progress bar is drawn; by default <paramref name="output"/> as the terminal it is.</param>
    internal static int Execute(UpdateRequest request, TextWriter output, TextWriter error,
        Func<string, FileSystem>? openStore = null, IAnsiConsole? console = null)
    {
        var problem = request.Validate();
        if (problem is not null)
        {
            return Refuse(error, problem);
        }
        IgnoreMissingPackage();
        var root = Path.GetFullPath(request.StoreRoot);
        FileSystem store;
        try
        {
            store = (openStore ?? (path => new FileSystem(path)))(root);
            foreach (var name in request.IndexNames)
            {
                store.ReadIndex(name);
            }
        }
        catch (ArgumentException e)
        {
            return Refuse(error, e.Message.Split(" (Parameter", 2)[0]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(error, "the store at " + root + " cannot be used: " + e.Message);
        }

        var logPath = request.LogPath ?? Path.Combine(PathUtility.TemporaryCachePath, LOG_FILE_NAME);
        var updater = new Updater(store)
        {
            ResServer = request.Server.TrimEnd('/'),
            MaxParallel = request.Parallel,
            StrictMode = request.Strict,
            Silent = true,
        };
        foreach (var name in request.IndexNames)
        {
            updater.Add(name);
        }
        using (new LogToFile(logPath))
        {
            UpdateProgress.Show(updater, console ?? AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output) }));
            Engine.Debug.Log("[quill-content] " + updater.Dump());
        }
        if (updater.State != Updater.Statement.Success)
        {
            error.WriteLine("quill-content update: the per-file log is in " + logPath);
            error.WriteLine("quill-content update: failed: " + (updater.Error ?? "the update ended in " + updater.State) + ".");
            return 1;
        }
        var statistics = updater.GetStatistics();
        output.WriteLine($"updated {root} from {request.Server}: {statistics.TotalSize} bytes of missing objects fetched for {string.Join(", ", request.IndexNames)}");
        return 0;
    }

    static int Refuse(TextWriter error, string problem)
    {
        error.WriteLine("quill-content update: error: " + problem + ".");
        return 1;
    }

    /// <summary>
    /// The store falls back to built-in content in the application package; beside the tool there is
    /// none, and the package reader reports a missing package once, on its first use, so that use is made here.
    /// </summary>
    static void IgnoreMissingPackage()
    {
        try
        {
            StreamingAssets.Exists("");
        }
        catch (IOException)
        {
            // No package: the store has no built-in content.
        }
    }

    /// <summary>Sends the engine console to a file instead of the terminal while it lives.</summary>
    sealed class LogToFile : IDisposable
    {
        readonly FileLogSink mFile;
        readonly ILogSink[] mConsoles;

        public LogToFile(string path)
        {
            mFile = new FileLogSink(path);
            mConsoles = [.. Engine.Debug.Sinks.OfType<ConsoleLogSink>()];
            Engine.Debug.AddSink(mFile);
            foreach (var console in mConsoles)
            {
                Engine.Debug.RemoveSink(console);
            }
        }

        public void Dispose()
        {
            foreach (var console in mConsoles)
            {
                Engine.Debug.AddSink(console);
            }
            Engine.Debug.RemoveSink(mFile);
            mFile.Dispose();
        }
    }
}
