/*
 * Defines the publish command and runs it behind a progress bar. Create binds the three required
 * options to a request; Execute has a Publisher plan the version, then copy it, and prints a
 * summary. A PublishException becomes one error line and exit code 1, while other exceptions pass
 * through.
 */
using System.CommandLine;
using System.Globalization;
using Spectre.Console;

namespace Quill.Content.Publish;

/// <summary><c>quill-content publish --store &lt;root&gt; --index &lt;name&gt; --out &lt;dir&gt;</c></summary>
static class PublishCommand
{
    public static Command Create()
    {
        var store = new Option<string>("--store") { Description = "Root of the content store holding the version (for example the one build wrote).", Required = true };
        var index = new Option<string>("--index") { Description = "Index name of the version to publish, such as hall/1.0.0.", Required = true };
        var output = new Option<string>("--out") { Description = "Root of the resource-server tree; bfs/indexes and bfs/objects are written below it.", Required = true };
        var command = new Command("publish", "Write one version of a store into a tree a static HTTP server can serve, copying only objects the tree lacks.")
        {
            store, index, output,
        };
        command.SetAction(parse => Execute(
            new PublishRequest(parse.GetRequiredValue(store), parse.GetRequiredValue(index), parse.GetRequiredValue(output)),
            parse.InvocationConfiguration.Output,
            parse.InvocationConfiguration.Error));
        return command;
    }

    internal static int Execute(PublishRequest request, TextWriter output, TextWriter error)
    {
        try
        {
            // Inside the try because the constructor already refuses an index name that leaves the
            // store.
            var publisher = new Publisher(request);
            var plan = publisher.Plan();
            var totalBytes = plan.Objects.Sum(o => o.Size);
            var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output) });
            // Assigned in the callback, which Start runs to its end before returning, so it is set
            // when the summary line reads it.
            PublishSummary summary = null!;
            console.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new TransferSpeedColumn())
                .Start(context =>
                {
                    // At least 1, so that the bar has a range even for a total of zero.
                    var task = context.AddTask("publishing " + request.IndexName, maxValue: Math.Max(1, totalBytes));
                    // Publish also reports the size of objects it skips, so the bar advances when
                    // the tree already holds everything.
                    summary = publisher.Publish(plan, bytes => task.Increment(bytes));
                    task.Value = task.MaxValue;
                });
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "published {0} to {1}: {2} objects, {3} copied ({4} bytes), {5} already there, {6:F0} ms",
                request.IndexName, request.OutputDirectory, summary.Objects, summary.Copied, summary.CopiedBytes,
                summary.Objects - summary.Copied, summary.Elapsed.TotalMilliseconds));
            return 0;
        }
        catch (PublishException e)
        {
            error.WriteLine("quill-content publish: error: " + e.Message);
            return 1;
        }
    }
}
