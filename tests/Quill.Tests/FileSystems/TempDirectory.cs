namespace Quill.Tests.FileSystems;

/// <summary>A fresh directory under the system's temporary directory, deleted with everything in it.</summary>
sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quill-tests", Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(string relative) => Path + "/" + relative;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process killed mid-write may still be releasing files; the temp tree is the system's to clean.
        }
    }
}
