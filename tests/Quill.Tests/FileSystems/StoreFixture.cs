using System.Security.Cryptography;
using System.Text;
using Quill.FileSystems;
using Quill.Tests.Support;
using Quill.Utilities;

namespace Quill.Tests.FileSystems;

/// <summary>
/// A content store in a fresh sandbox, with helpers that build objects, packages and indexes
/// through the store itself, and the built-in copy as package entries.
/// </summary>
sealed class StoreFixture : IDisposable
{
    readonly List<(string Name, byte[] Bytes, bool Deflate)> mBuiltIn = [];

    public StoreFixture()
    {
        Sandbox = new ShellSandbox();
        Console = new ConsoleCapture();
    }

    public ShellSandbox Sandbox { get; }

    public ConsoleCapture Console { get; }

    /// <summary>The store; created on first use, after the built-in package has been written.</summary>
    public FileSystem Store => field ??= OpenStore();

    public string Root => Sandbox.PersistentDataPath + "/bfs";

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    public static IndexEntry Entry(string path, byte[] content, IndexEntryType type = IndexEntryType.Plain) =>
        new(SHA1.HashData(content), XXHash64.Hash(path), (uint)content.Length, type);

    public static byte[] IndexBytes(params IndexEntry[] entries)
    {
        var output = new MemoryStream();
        new IndexFile(entries).Write(output);
        return output.ToArray();
    }

    public static byte[] PackageBytes(params (string Path, string Text)[] files)
    {
        var writer = new PkgFileWriter();
        foreach (var (path, text) in files)
        {
            writer.Add(XXHash64.Hash(path), Bytes(text), compress: true);
        }
        var output = new MemoryStream();
        writer.Write(output);
        return output.ToArray();
    }

    /// <summary>Stores the content as a persistent object and returns a plain entry for it.</summary>
    public IndexEntry Put(string path, string text) => Put(path, Bytes(text));

    public IndexEntry Put(string path, byte[] content, IndexEntryType type = IndexEntryType.Plain)
    {
        Store.WriteObject(new MemoryStream(content));
        return Entry(path, content, type);
    }

    public byte[] PutIndex(string name, params IndexEntry[] entries) =>
        Store.WriteIndex(name, new MemoryStream(IndexBytes(entries)), overwrite: true);

    public string ObjectPath(IndexEntry entry) => Root + "/objects/" + entry.HashedPath;

    public string ReferencePath(string name) => Root + "/indexes/" + name;

    /// <summary>Adds an object to the built-in copy (written when the store is first used).</summary>
    public IndexEntry BuiltIn(string path, byte[] content, IndexEntryType type = IndexEntryType.Plain)
    {
        var entry = Entry(path, content, type);
        mBuiltIn.Add(("assets/bfs/objects/" + entry.HashedPath, content, true));
        return entry;
    }

    public void BuiltInFile(string name, byte[] bytes) => mBuiltIn.Add((name, bytes, true));

    public void BuiltInIndex(string name, params IndexEntry[] entries)
    {
        var bytes = IndexBytes(entries);
        mBuiltIn.Add(("assets/bfs/objects/" + IndexFile.GetHashedPath(SHA1.HashData(bytes)), bytes, false));
        mBuiltIn.Add(("assets/bfs/indexes/" + name, SHA1.HashData(bytes), false));
    }

    public string? Read(string path) => Store.ReadAllText(path);

    public void Dispose()
    {
        Store.UnmountAll();
        Console.Dispose();
        Sandbox.Dispose();
    }

    FileSystem OpenStore()
    {
        Sandbox.WritePackage([("assets/app.config", Bytes("{}"), true), .. mBuiltIn]);
        return new FileSystem(Root);
    }
}
