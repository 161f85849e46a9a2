namespace Quill.FileSystems;

/// <summary>
/// One file of one content version. Entries are equal when their objects are: same size and
/// same content hash, whatever their paths and types.
/// </summary>
public sealed class IndexEntry : IEquatable<IndexEntry>
{
    string? mHashedPath;

    public IndexEntry(byte[] hash, ulong path, uint size, IndexEntryType type)
    {
        ArgumentNullException.ThrowIfNull(hash);
        Hash = hash;
        Path = path;
        Size = size;
        Type = type;
    }

    /// <summary>Content hash (SHA-1) of the entry's object.</summary>
    public byte[] Hash { get; }

    /// <summary>Path key of the logical path.</summary>
    public ulong Path { get; }

    /// <summary>Object size in bytes as published by the content build.</summary>
    public uint Size { get; }

    public IndexEntryType Type { get; }

    /// <summary>Hashed path of <see cref="Hash"/>; racing first uses compute the same text.</summary>
    public string HashedPath => mHashedPath ??= IndexFile.GetHashedPath(Hash);

    public bool Equals(IndexEntry? other) =>
        other is not null && Size == other.Size && Hash.AsSpan().SequenceEqual(other.Hash);

    public override bool Equals(object? obj) => Equals(obj as IndexEntry);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(Size);
        hash.AddBytes(Hash);
        return hash.ToHashCode();
    }

    public override string ToString() => $"{Path:x16} {Type} {HashedPath} {Size}";
}
