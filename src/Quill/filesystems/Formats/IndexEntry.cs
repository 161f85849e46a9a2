using System.Buffers.Binary;

namespace Quill.FileSystems;

/// <summary>
/// One file of one content version. Entries are equal when their objects are: same size and
/// same content hash, whatever their paths and types.
/// </summary>
public sealed class IndexEntry : IEquatable<IndexEntry>
{
    // The 20 hash bytes live inline, so reading an index allocates one object per entry; the
    // array form is made on first use of Hash. Racing first uses make equal arrays.
    readonly ulong mHash0;
    readonly ulong mHash1;
    readonly uint mHash2;
    byte[]? mHash;
    string? mHashedPath;

    public IndexEntry(byte[] hash, ulong path, uint size, IndexEntryType type) : this((ReadOnlySpan<byte>)CheckHash(hash), path, size, type)
    {
    }

    internal IndexEntry(ReadOnlySpan<byte> hash, ulong path, uint size, IndexEntryType type)
    {
        mHash0 = BinaryPrimitives.ReadUInt64LittleEndian(hash);
        mHash1 = BinaryPrimitives.ReadUInt64LittleEndian(hash[8..]);
        mHash2 = BinaryPrimitives.ReadUInt32LittleEndian(hash[16..]);
        Path = path;
        Size = size;
        Type = type;
    }

    /// <summary>Content hash (SHA-1) of the entry's object.</summary>
    public byte[] Hash => mHash ??= HashBytes();

    /// <summary>Path key of the logical path.</summary>
    public ulong Path { get; }

    /// <summary>Object size in bytes as published by the content build.</summary>
    public uint Size { get; }

    public IndexEntryType Type { get; }

    /// <summary>Hashed path of <see cref="Hash"/>, computed once.</summary>
    public string HashedPath
    {
        get
        {
            if (mHashedPath is null)
            {
                Span<byte> hash = stackalloc byte[IndexFile.HASH_SIZE];
                WriteHash(hash);
                mHashedPath = HashedPathFormat.Format(hash);
            }
            return mHashedPath;
        }
    }

    public bool Equals(IndexEntry? other) =>
        other is not null && Size == other.Size && mHash0 == other.mHash0 && mHash1 == other.mHash1 && mHash2 == other.mHash2;

    public override bool Equals(object? obj) => Equals(obj as IndexEntry);

    public override int GetHashCode() => HashCode.Combine(Size, mHash0, mHash1, mHash2);

    public override string ToString() => $"{Path:x16} {Type} {HashedPath} {Size}";

    static byte[] CheckHash(byte[] hash)
    {
        ArgumentNullException.ThrowIfNull(hash);
        if (hash.Length != IndexFile.HASH_SIZE)
        {
            throw new ArgumentException($"a content hash has {IndexFile.HASH_SIZE} bytes, not {hash.Length}", nameof(hash));
        }
        return hash;
    }

    byte[] HashBytes()
    {
        var hash = new byte[IndexFile.HASH_SIZE];
        WriteHash(hash);
        return hash;
    }

    void WriteHash(Span<byte> hash)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(hash, mHash0);
        BinaryPrimitives.WriteUInt64LittleEndian(hash[8..], mHash1);
        BinaryPrimitives.WriteUInt32LittleEndian(hash[16..], mHash2);
    }
}
