using System.Collections;
using Quill.Utilities;

namespace Quill.FileSystems;

/// <summary>
/// One content version: which object holds each logical path. Immutable once built, so it may be
/// shared between threads. Enumeration follows the index file's hash table.
/// </summary>
public sealed partial class IndexFile : IEnumerable<IndexEntry>
{
    public const int HASH_SIZE = 20;
    const int READ_BUFFER_SIZE = 40960;

    readonly Dictionary<ulong, IndexEntry> mPathToEntry;
    readonly IndexEntry[] mEntries;

    /// <summary>An index of the given entries; a later entry with the same path replaces an earlier one.</summary>
    public IndexFile(IEnumerable<IndexEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        mPathToEntry = [];
        var order = new List<ulong>();
        foreach (var entry in entries)
        {
            if (mPathToEntry.TryAdd(entry.Path, entry))
            {
                order.Add(entry.Path);
            }
            else
            {
                mPathToEntry[entry.Path] = entry;
            }
        }
        mEntries = [.. order.Select(path => mPathToEntry[path])];
    }

    IndexFile(Dictionary<ulong, IndexEntry> pathToEntry, IndexEntry[] entries)
    {
        mPathToEntry = pathToEntry;
        mEntries = entries;
    }

    public int Count => mEntries.Length;

    /// <summary>The entry map, shared read-only with the layers that mount this index.</summary>
    internal Dictionary<ulong, IndexEntry> PathToEntry => mPathToEntry;

    public IndexEntry? GetEntry(ulong path) => mPathToEntry.GetValueOrDefault(path);

    public IndexEntry? GetEntry(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return GetEntry(XXHash64.Hash(path, 0));
    }

    /// <summary>Reads the index file at a local path; the file is closed afterwards either way.</summary>
    public static IndexFile Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Read(stream);
    }

    /// <summary>Parses an index file from a seekable stream, which stays the caller's.</summary>
    public static IndexFile Read(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var package = PkgFile.Read(new NonClosingStream(input), READ_BUFFER_SIZE);
        var hashes = package.Hashes;
        var pathToEntry = new Dictionary<ulong, IndexEntry>(hashes.Count);
        var entries = new IndexEntry[hashes.Count];
        Span<byte> record = stackalloc byte[EntryTableItem.SIZE];
        for (var i = 0; i < entries.Length; i++)
        {
            var path = hashes[i];
            package.ReadPrefix(path, record);
            var entry = new IndexEntry(
                record.Slice(1, HASH_SIZE).ToArray(),
                path,
                System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(record[(1 + HASH_SIZE)..]),
                (IndexEntryType)record[0]);
            pathToEntry.Add(path, entry);
            entries[i] = entry;
        }
        return new IndexFile(pathToEntry, entries);
    }

    /// <summary>Writes this index as a version 2 package of plain 25-byte records, in index order.</summary>
    public void Write(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var writer = new PkgFileWriter(2);
        var record = new MemoryStream(EntryTableItem.SIZE);
        using var recordWriter = new BinaryWriter(record);
        foreach (var entry in mEntries)
        {
            record.SetLength(0);
            new EntryTableItem { Type = entry.Type, Hash = entry.Hash, Size = entry.Size }.Write(recordWriter);
            recordWriter.Flush();
            writer.Add(entry.Path, record.GetBuffer().AsSpan(0, (int)record.Length), compress: false);
        }
        writer.Write(output);
    }

    /// <summary>The object location of a 20-byte content hash: "ab/" and 38 more lowercase hex digits.</summary>
    public static string GetHashedPath(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length != HASH_SIZE)
        {
            throw new ArgumentException($"a content hash has {HASH_SIZE} bytes, not {bytes.Length}", nameof(bytes));
        }
        return HashedPathFormat.Format(bytes);
    }

    public IEnumerator<IndexEntry> GetEnumerator() => ((IEnumerable<IndexEntry>)mEntries).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
