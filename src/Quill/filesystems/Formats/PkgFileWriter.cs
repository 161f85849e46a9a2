using System.IO.Compression;

namespace Quill.FileSystems;

/// <summary>
/// Builds a package for the content build: blocks are collected in memory and written after
/// the header in the order added, then the block table, then the hash table. The same calls
/// give the same bytes.
/// </summary>
public sealed class PkgFileWriter
{
    readonly byte mVersion;
    readonly List<(byte[] Stored, int Size, BlockFlags Flags)> mBlocks = [];
    readonly List<PkgFile.HashTableItem> mHashes = [];

    public PkgFileWriter(byte version = 2)
    {
        mVersion = version;
    }

    public int BlockCount => mBlocks.Count;

    /// <summary>Adds a block and returns its row number; compression needs version 2 or later.</summary>
    public int AddBlock(ReadOnlySpan<byte> content, bool compress)
    {
        if (compress && mVersion < 2)
        {
            throw new InvalidOperationException($"version {mVersion} packages have no compressed blocks");
        }
        if (!compress)
        {
            mBlocks.Add((content.ToArray(), content.Length, BlockFlags.Plain));
            return mBlocks.Count - 1;
        }
        var stored = new MemoryStream();
        using (var deflate = new DeflateStream(stored, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(content);
        }
        mBlocks.Add((stored.ToArray(), content.Length, BlockFlags.Compressed));
        return mBlocks.Count - 1;
    }

    /// <summary>Adds a hash table row; several keys may name one block.</summary>
    public void AddKey(ulong hash, int blockIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(blockIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(blockIndex, mBlocks.Count);
        mHashes.Add(new PkgFile.HashTableItem { Hash = hash, BlockIndex = blockIndex });
    }

    /// <summary>Adds a block under one key.</summary>
    public void Add(ulong hash, ReadOnlySpan<byte> content, bool compress) => AddKey(hash, AddBlock(content, compress));

    /// <summary>Writes the whole package; its positions count from the first byte written.</summary>
    public void Write(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var rows = new PkgFile.BlockTableItem[mBlocks.Count];
        long position = PkgFile.FileHeader.SIZE;
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = new PkgFile.BlockTableItem { Position = CheckedPosition(position), Size = mBlocks[i].Size, Flags = mBlocks[i].Flags };
            position += mBlocks[i].Stored.Length;
        }
        var blockTablePosition = CheckedPosition(position);
        var hashTablePosition = CheckedPosition(position + (long)rows.Length * PkgFile.BlockTableItem.GetRowSize(mVersion));

        using var writer = new BinaryWriter(output, System.Text.Encoding.ASCII, leaveOpen: true);
        new PkgFile.FileHeader
        {
            Magic = PkgFile.FileHeader.MAGIC,
            Version = mVersion,
            HashTablePosition = hashTablePosition,
            HashTableItemCount = mHashes.Count,
            BlockTablePosition = blockTablePosition,
            BlockTableItemCount = rows.Length,
        }.Write(writer);
        foreach (var block in mBlocks)
        {
            writer.Write(block.Stored);
        }
        foreach (var row in rows)
        {
            row.Write(writer, mVersion);
        }
        foreach (var row in mHashes)
        {
            row.Write(writer);
        }
    }

    static int CheckedPosition(long position) =>
        position <= int.MaxValue ? (int)position : throw new InvalidOperationException("a package holds at most 2 GiB");
}
