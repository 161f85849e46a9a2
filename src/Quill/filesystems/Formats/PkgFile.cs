using System.Buffers.Binary;
using System.IO.Compression;
using Quill.Utilities;

namespace Quill.FileSystems;

/// <summary>
/// An open package: many small files in one seekable stream, each a block found by a 64-bit key.
/// The package owns its stream and copies one block at a time into memory; one thread at a time.
/// </summary>
public sealed partial class PkgFile : IDisposable
{
    // No DEFLATE stream inflates more than 1032 bytes per stored byte (258-byte matches in two bits).
    const long MAX_DEFLATE_RATIO = 1032;

    readonly byte[] mBuffer;
    readonly Dictionary<ulong, BlockTableItem> mHashToBlock;
    readonly ulong[] mHashes;
    bool mIsDisposed;
    readonly Stream mStream;
    readonly long mLength;

    PkgFile(byte[] buffer, Dictionary<ulong, BlockTableItem> hashToBlock, ulong[] hashes, Stream stream)
    {
        mBuffer = buffer;
        mHashToBlock = hashToBlock;
        mHashes = hashes;
        mStream = stream;
        mLength = stream.Length;
    }

    /// <summary>Every key once, in the order of its first hash table row.</summary>
    public IReadOnlyList<ulong> Hashes => mHashes;

    /// <summary>
    /// Opens a package on a readable, seekable stream positioned at its start. On success the
    /// package owns the stream; on failure the caller still does.
    /// </summary>
    public static PkgFile Read(Stream input, int bufferSize)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        var buffer = new byte[bufferSize];
        var tables = ReadTables(input);
        var hashToBlock = new Dictionary<ulong, BlockTableItem>(tables.HashCount);
        var hashes = new List<ulong>(tables.HashCount);
        for (var i = 0; i < tables.HashCount; i++)
        {
            var (hash, block) = tables.Row(i);
            if (hashToBlock.TryAdd(hash, block))
            {
                hashes.Add(hash);
            }
            else
            {
                hashToBlock[hash] = block;
            }
        }
        return new PkgFile(buffer, hashToBlock, [.. hashes], input);
    }

    /// <summary>Reads the header and both tables of a package, each checked against the stream's length.</summary>
    internal static Tables ReadTables(Stream input)
    {
        var length = input.Length;
        FileHeader header;
        using (var reader = new BinaryReader(input, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            header = FileHeader.Read(reader);
        }
        if (header.Magic != FileHeader.MAGIC)
        {
            throw new InvalidDataException("invalid magic header -> " + header.Magic);
        }

        var blockRowSize = BlockTableItem.GetRowSize(header.Version);
        var blockTable = ReadTable(input, length, header.BlockTablePosition, header.BlockTableItemCount, blockRowSize, "block");
        var hashTable = ReadTable(input, length, header.HashTablePosition, header.HashTableItemCount, HashTableItem.SIZE, "hash");
        return new Tables(blockTable, blockRowSize, hashTable);
    }

    /// <summary>Fills <paramref name="destination"/> with the first bytes of a block; the block must hold that many.</summary>
    internal static void ReadPrefix(Stream stream, long length, in BlockTableItem block, Span<byte> destination)
    {
        CheckBlock(block, length);
        if (block.Size < destination.Length)
        {
            throw new EndOfStreamException($"block at {block.Position} holds {block.Size} bytes, {destination.Length} expected");
        }
        if (destination.IsEmpty)
        {
            return;
        }
        var source = OpenBlock(stream, block);
        try
        {
            source.ReadExactly(destination);
        }
        finally
        {
            if (source != stream)
            {
                source.Dispose();
            }
        }
    }

    public bool Exists(ulong hash) => mHashToBlock.ContainsKey(hash);

    /// <summary>The block of a key as a new in-memory stream at position 0, or none.</summary>
    public MemoryStream? Read(ulong hash)
    {
        ObjectDisposedException.ThrowIf(mIsDisposed, this);
        if (!mHashToBlock.TryGetValue(hash, out var block))
        {
            return null;
        }
        CheckBlock(block, mLength);
        var output = new MemoryStream(block.Size);
        if (block.Size > 0)
        {
            var source = OpenBlock(mStream, block);
            try
            {
                var missing = block.Size;
                while (missing > 0)
                {
                    var read = source.Read(mBuffer, 0, Math.Min(missing, mBuffer.Length));
                    if (read == 0)
                    {
                        throw new EndOfStreamException($"block {hash:x} ends {missing} bytes before its size {block.Size}");
                    }
                    output.Write(mBuffer, 0, read);
                    missing -= read;
                }
            }
            finally
            {
                if (source != mStream)
                {
                    source.Dispose();
                }
            }
        }
        output.Position = 0;
        return output;
    }

    public MemoryStream? Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Read(XXHash64.Hash(path, 0));
    }

    public void Close() => Dispose();

    public void Dispose()
    {
        if (mIsDisposed)
        {
            return;
        }
        mIsDisposed = true;
        mStream.Dispose();
    }

    // The table's extent is checked against the stream before its bytes are allocated, so a
    // damaged count cannot ask for more memory than the file holds. An in-memory package lends
    // its own bytes instead of a copy.
    static ReadOnlyMemory<byte> ReadTable(Stream input, long length, int position, int count, int rowSize, string name)
    {
        if (position < 0 || count < 0 || position + (long)count * rowSize > length)
        {
            throw new EndOfStreamException($"{name} table of {count} rows at {position} runs past the end of the {length}-byte package");
        }
        if (input is MemoryStream memory && memory.TryGetBuffer(out var buffer))
        {
            return buffer.AsMemory(position, count * rowSize);
        }
        var bytes = new byte[count * rowSize];
        input.Seek(position, SeekOrigin.Begin);
        input.ReadExactly(bytes);
        return bytes;
    }

    static void CheckBlock(in BlockTableItem block, long length)
    {
        if (block.Position < 0 || block.Size < 0 || block.Position > length)
        {
            throw new EndOfStreamException($"block of {block.Size} bytes at {block.Position} lies outside the {length}-byte package");
        }
        var stored = length - block.Position;
        var fits = (block.Flags & BlockFlags.Compressed) != 0
            ? block.Size <= stored * MAX_DEFLATE_RATIO
            : block.Size <= stored;
        if (!fits)
        {
            throw new EndOfStreamException($"block of {block.Size} bytes at {block.Position} is larger than the {stored} bytes stored after it");
        }
    }

    static Stream OpenBlock(Stream stream, in BlockTableItem block)
    {
        stream.Seek(block.Position, SeekOrigin.Begin);
        return (block.Flags & BlockFlags.Compressed) != 0
            ? new DeflateStream(stream, CompressionMode.Decompress, leaveOpen: true)
            : stream;
    }
}
