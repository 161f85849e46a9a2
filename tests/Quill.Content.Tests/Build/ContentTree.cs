namespace Quill.Content.Tests.Build;

/// <summary>A temporary directory with a content tree and a store root beside it.</summary>
sealed class ContentTree : IDisposable
{
    /// <param name="folder">The content directory's name; a dotted one makes a game package.</param>
    public ContentTree(string folder = "content")
    {
        Root = Path.Combine(Path.GetTempPath(), "quill-content-tests", Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, folder);
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }

    public string Content { get; }

    public string Store => Path.Combine(Root, "store");

    public ContentTree With(string relativePath, string text)
    {
        var path = Path.Combine(Content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>Runs the tool and returns its exit code with what it printed.</summary>
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
