/*
 * Builds the server side of an update on disk. Publish stores each content through AddObject and
 * passes the entries to PublishIndex, which stores the serialized index as one more object and
 * writes its hash as the named reference. Clients therefore go from name to hash, to index, to
 * objects.
 */
using System.Security.Cryptography;
using Quill.FileSystems;
using Quill.Utilities;

namespace Quill.Tests.FileSystems.Update;

/// <summary>Writes content versions the way a resource server serves them: "bfs/indexes/NAME" and "bfs/objects/HASHED".</summary>
sealed class PublishedTree(string root)
{
    public string Root { get; } = root;

    /// <summary>Deterministic content of a given size.</summary>
    public static byte[] Content(int seed, int size)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Publishes an index listing one plain entry per content, named "file{i}".</summary>
    public IndexEntry[] Publish(string indexName, params byte[][] contents)
    {
        // The index name is part of each path, so content 77 of hall/2.0.0 is read back as
        // "file77-hall/2.0.0".
        var entries = contents.Select((content, i) => AddObject("file" + i + "-" + indexName, content)).ToArray();
        PublishIndex(indexName, entries);
        return entries;
    }

    /// <summary>
    /// The file location depends on the content alone, so equal contents under different paths
    /// share one object file; the path enters only the entry, as a hash.
    /// </summary>
    public IndexEntry AddObject(string path, byte[] content)
    {
        var entry = new IndexEntry(SHA1.HashData(content), XXHash64.Hash(path), (uint)content.Length, IndexEntryType.Plain);
        Write("bfs/objects/" + entry.HashedPath, content);
        return entry;
    }

    public byte[] PublishIndex(string indexName, IndexEntry[] entries)
    {
        var output = new MemoryStream();
        new IndexFile(entries).Write(output);
        var bytes = output.ToArray();
        var hash = SHA1.HashData(bytes);
        Write("bfs/objects/" + IndexFile.GetHashedPath(hash), bytes);
        // The reference holds the 20 raw hash bytes, not hex text.
        Write("bfs/indexes/" + indexName, hash);
        return hash;
    }

    public static string ObjectUrlPath(IndexEntry entry) => "/bfs/objects/" + entry.HashedPath;

    void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
