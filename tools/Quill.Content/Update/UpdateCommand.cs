using System.CommandLine;
using Quill.FileSystems;

namespace Quill.Content.Update;

/// <summary>
/// <c>quill-content update --store &lt;root&gt; --index &lt;name&gt; --server &lt;url&gt;</c>: brings a published
/// version into a store the way the hall's updater does, for preparing stores by hand.
/// </summary>
static class UpdateCommand
{
    public static Command Create()
    {
        var store = new Option<string>("--store") { Description = "Root of the content store to update.", Required = true };
        var index = new Option<string[]>("--index") { Description = "Index name of a version to bring in; may repeat.", Required = true, AllowMultipleArgumentsPerToken = true };
        var server = new Option<string>("--server") { Description = "Base URL of the resource server (the value of res_server).", Required = true };
        var parallel = new Option<int>("--parallel") { Description = "Most object downloads at a time.", DefaultValueFactory = _ => 5 };
        var strict = new Option<bool>("--strict") { Description = "Verify every object of the versions, not only the downloaded ones." };
        var command = new Command("update", "Download a published version into a content store, as the hall's updater does.")
        {
            store, index, server, parallel, strict,
        };
        command.SetAction(parse => Execute(parse.GetRequiredValue(store), parse.GetRequiredValue(index), parse.GetRequiredValue(server),
            parse.GetValue(parallel), parse.GetValue(strict), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    static int Execute(string root, string[] indexNames, string server, int parallel, bool strict, TextWriter output, TextWriter error)
    {
        IgnoreMissingPackage();
        var updater = new Updater(new FileSystem(Path.GetFullPath(root)))
        {
            ResServer = server.TrimEnd('/'),
            MaxParallel = parallel,
            StrictMode = strict,
            Silent = true,
        };
        foreach (var name in indexNames)
        {
            updater.Add(name);
        }
        updater.Start();
        while (!updater.IsDone)
        {
            Thread.Sleep(50);
        }
        var statistics = updater.GetStatistics();
        if (updater.State != Updater.Statement.Success)
        {
            error.WriteLine("quill-content update: failed: " + updater.Dump());
            return 1;
        }
        output.WriteLine($"updated {root} from {server}: {statistics.TotalSize} bytes of missing objects fetched for {string.Join(", ", indexNames)}");
        return 0;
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
}
