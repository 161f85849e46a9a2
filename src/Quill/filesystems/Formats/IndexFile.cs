using System.Buffers.Binary;
using System.Collections;
using System.Runtime.InteropServices;
using Quill.Utilities;

namespace Quill.FileSystems;

/// <summary>
/// One content version: which object holds each logical path. Immutable once built, so it may be
/// shared between threads. Enumeration follows the index file's hash table.
/// </summary>
public sealed partial class IndexFile : IEnumerable<IndexEntry>
{
    public const int HASH_SIZE = 20;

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
        // The whole file is taken into memory once: an index is small, and per-entry seeks on a
        // file stream would cost more than the entries themselves.
        var memory = InMemory(input);
        var length = memory.Length;
        var tables = PkgFile.ReadTables(memory);
        var pathToEntry = new Dictionary<ulong, IndexEntry>(tables.HashCount);
        var entries = new IndexEntry[tables.HashCount];
        var count = 0;
        Span<byte> record = stackalloc byte[EntryTableItem.SIZE];
        for (var i = 0; i < tables.HashCount; i++)
        {
            var (path, block) = tables.Row(i);
            PkgFile.ReadPrefix(memory, length, block, record);
            var entry = new IndexEntry(
                record.Slice(1, HASH_SIZE),
                path,
                BinaryPrimitives.ReadUInt32LittleEndian(record[(1 + HASH_SIZE)..]),
                (IndexEntryType)record[0]);
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(pathToEntry, path, out var repeated);
            if (repeated)
            {
                // A key listed again takes its later row's block but keeps its first place.
                var earlier = slot;
                entries[Array.FindIndex(entries, 0, count, e => ReferenceEquals(e, earlier))] = entry;
            }
            else
            {
                entries[count++] = entry;
            }
            slot = entry;
        }
        return new IndexFile(pathToEntry, count == entries.Length ? entries : entries[..count]);
    }

    static MemoryStream InMemory(Stream input)
    {
        if (input is MemoryStream memory && memory.TryGetBuffer(out var buffer))
        {
            return new MemoryStream(buffer.Array!, buffer.Offset, buffer.Count, writable: false);
        }
        if (input.Length > Array.MaxLength)
        {
            throw new InvalidDataException($"index file of {input.Length} bytes is too large");
        }
        var bytes = new byte[input.Length];
        input.Seek(0, SeekOrigin.Begin);
        input.ReadExactly(bytes);
        return new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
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
