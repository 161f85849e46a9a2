using System.Security.Cryptography;
using Quill.FileSystems;
using Quill.Utilities;

namespace Quill.Bench.FileSystems;

/// <summary>
/// A content store in a temporary directory, with an application package whose configuration
/// keeps the store's debug lines quiet, and helpers to fill it.
/// </summary>
sealed class BenchStore : IDisposable
{
    public BenchStore()
    {
        Root = Path.Combine(Path.GetTempPath(), "quill-bench-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Directory.CreateDirectory(Root);
        QuietApplication.Install(Root);
        Store = new FileSystem(Root + "/data/bfs");
    }

    public string Root { get; }

    public FileSystem Store { get; }

    public static string PathOf(int i) => $"games/g{i % 40}/assets/file{i}.lua";

    /// <summary>Writes an index of <paramref name="count"/> plain entries and returns the index object's path.</summary>
    public string WriteIndex(string name, int count)
    {
        var entries = Enumerable.Range(0, count).Select(i =>
            new IndexEntry(SHA1.HashData(BitConverter.GetBytes(i)), XXHash64.Hash(PathOf(i)), (uint)i, IndexEntryType.Plain));
        var bytes = new MemoryStream();
        new IndexFile(entries).Write(bytes);
        bytes.Position = 0;
        var digest = Store.WriteIndex(name, bytes, overwrite: true);
        return Store.Root + "/objects/" + IndexFile.GetHashedPath(digest);
    }

    public void Dispose()
    {
        Store.UnmountAll();
        Directory.Delete(Root, recursive: true);
    }
}
