/*
 * Dispatches the command line to the build, publish or update command and returns its exit code.
 * Main passes the console writers to Run, which hands them to the commands through the invocation
 * configuration, so a caller can capture the output.
 */
using System.CommandLine;
using Quill.Content.Build;
using Quill.Content.Publish;
using Quill.Content.Update;

namespace Quill.Content;

static class Program
{
    static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses and runs one command line; each command lives in its own file.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Builds content stores and application packages for the Quill hall.")
        {
            BuildCommand.Create(),
            PublishCommand.Create(),
            UpdateCommand.Create(),
        };
        return root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }
}
