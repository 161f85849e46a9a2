/*
 * Defines the "build" command line and turns its outcome into console text and an exit code.
 * Create declares the argument and options and binds them to Execute through a BuildRequest;
 * Execute hands that request to StoreBuilder, which does the work, and prints the returned
 * summary. Build errors travel as ContentBuildException, whose message is meant for the user.
 */
using System.CommandLine;
using System.Globalization;

namespace Quill.Content.Build;

/// <summary><c>quill-content build &lt;dir&gt; --store &lt;root&gt; --index &lt;name&gt; [--package &lt;base.apk&gt;] [--manifest &lt;file&gt;]</c></summary>
static class BuildCommand
{
    public static Command Create()
    {
        var directory = new Argument<string>("dir") { Description = "Content directory; every file below it becomes an object of the store." };
        var store = new Option<string>("--store") { Description = "Root of the content store to write (its indexes and objects directories).", Required = true };
        var index = new Option<string>("--index") { Description = "Index name to write, a relative path such as hall/1.0.0.", Required = true };
        var package = new Option<string?>("--package") { Description = "Application package to write, holding the index and its objects under assets/bfs/." };
        var manifest = new Option<string?>("--manifest") { Description = $"Build manifest; by default {BuildManifest.FILE_NAME} in the content directory, when present." };
        var command = new Command("build", "Store a content directory as objects and write an index of it.")
        {
            directory, store, index, package, manifest,
        };
        // Package and manifest stay null when not given: null means no package is written, and
        // that the default manifest is looked for in the content directory.
        command.SetAction(parse => Execute(
            new BuildRequest(parse.GetRequiredValue(directory), parse.GetRequiredValue(store), parse.GetRequiredValue(index),
                parse.GetValue(package), parse.GetValue(manifest)),
            parse.InvocationConfiguration.Output,
            parse.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// Returns 0 on success and 1 on a ContentBuildException; other exceptions pass to the caller.
    /// The writers are parameters, so a caller can capture the text without touching the console.
    /// </summary>
    internal static int Execute(BuildRequest request, TextWriter output, TextWriter error)
    {
        try
        {
            var summary = new StoreBuilder(request).Build();
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "built index {0}: {1} files, {2} objects ({3} new), {4} bytes, {5:F0} ms",
                request.IndexName, summary.Files, summary.Objects, summary.NewObjects, summary.Bytes, summary.Elapsed.TotalMilliseconds));
            if (summary.Bundles > 0)
            {
                output.WriteLine($"built {summary.Bundles} bundles under assetbundles/ (the manifest bundle included)");
            }
            if (request.PackagePath is not null)
            {
                output.WriteLine($"wrote {request.PackagePath}: {summary.PackageEntries} entries");
            }
            return 0;
        }
        catch (ContentBuildException e)
        {
            // The summary is printed after Build has returned, so a build refused with this
            // exception leaves nothing on the normal output.
            error.WriteLine("quill-content build: error: " + e.Message);
            return 1;
        }
    }
}
