/*
 * Looks up blocks by 64-bit key in a byte array or a stream and returns their content, inflating
 * it where needed. FromBytes and FromStream both run ReadTables, giving it their own way of
 * fetching bytes, so the key map is complete and checked before an archive exists. TryRead finds
 * the block without locking, as the map no longer changes, then takes mLock to reach the source.
 * Dispose takes the same lock, so it cannot close the stream in the middle of a read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads the blocks of a bundle file (a package: 20-byte header "PKG", block table, hash table).
/// Every table and block extent is checked against the file's length before anything is
/// allocated. Plain blocks of an in-memory bundle are lent as slices of its bytes, not copied.
/// Reads are serialised, so worker threads may read while the main thread does.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    /// <summary>
    /// Three magic bytes, one byte that selects the block row size, then four 32-bit integers: 4 +
    /// 16 = 20.
    /// </summary>
    const int HEADER_SIZE = 20;
    /// <summary>
    /// An 8-byte key followed by a 4-byte index into the block table.
    /// </summary>
    const int HASH_ROW_SIZE = 12;
    const byte COMPRESSED = 1;

    // No DEFLATE stream inflates more than 1032 bytes per stored byte.
    const long MAX_DEFLATE_RATIO = 1032;

    /// <summary>
    /// Exactly one of mBytes and mStream is set, and the read paths choose their source by testing
    /// which.
    /// </summary>
    readonly byte[]? mBytes;
    readonly Stream? mStream;
    readonly long mLength;
    readonly Dictionary<ulong, Block> mBlocks;
    /// <summary>
    /// Guards the stream's single position and mIsDisposed.
    /// </summary>
    readonly Lock mLock = new();
    bool mIsDisposed;

    /// <summary>
    /// Size is the length of the content after inflating. The stored length of a compressed block
    /// is not recorded.
    /// </summary>
    readonly record struct Block(int Position, int Size, bool Compressed);

    BundleArchive(byte[]? bytes, Stream? stream, long length, Dictionary<ulong, Block> blocks)
    {
        mBytes = bytes;
        mStream = stream;
        mLength = length;
        mBlocks = blocks;
    }

    /// <summary>
    /// The array is kept, not copied, and blocks are lent from it, so it must not change while the
    /// archive or a lent block is in use.
    /// </summary>
    public static BundleArchive FromBytes(byte[] bytes) => new(bytes, null, bytes.Length, ReadTables(bytes, bytes.Length, Slice));

    /// <summary>Opens a readable, seekable stream; the archive owns it from then on.</summary>
    public static BundleArchive FromStream(Stream stream)
    {
        if (!stream.CanRead || !stream.CanSeek)
        {
            throw new InvalidDataException("a bundle stream must be readable and seekable");
        }
        var length = stream.Length;
        var blocks = ReadTables(stream, length, (source, position, count) =>
        {
            var bytes = new byte[count];
            source.Seek(position, SeekOrigin.Begin);
            // Stream.Read may return fewer bytes than asked; ReadExactly continues until the array
            // is full or throws at the end of the stream.
            source.ReadExactly(bytes);
            return bytes;
        });
        return new BundleArchive(null, stream, length, blocks);
    }

    public bool Contains(ulong key) => mBlocks.ContainsKey(key);

    /// <summary>The content of a block, or false when the key is absent.</summary>
    public bool TryRead(ulong key, out ReadOnlyMemory<byte> content)
    {
        content = default;
        if (!mBlocks.TryGetValue(key, out var block))
        {
            return false;
        }
        lock (mLock)
        {
            // Tested inside the lock, so the stream cannot be closed between this test and the
            // read.
            ObjectDisposedException.ThrowIf(mIsDisposed, this);
            // The order of the arms matters: empty blocks touch no source, plain blocks in memory
            // are sliced, and what remains is read into a new array.
            content = block switch
            {
                { Size: 0 } => ReadOnlyMemory<byte>.Empty,
                { Compressed: false } when mBytes is not null => mBytes.AsMemory(block.Position, block.Size),
                _ => Copy(block),
            };
        }
        return true;
    }

    public void Dispose()
    {
        lock (mLock)
        {
            if (mIsDisposed)
            {
                return;
            }
            mIsDisposed = true;
            mStream?.Dispose();
        }
    }

    byte[] Copy(Block block)
    {
        var output = new byte[block.Size];
        // The stream over the array runs to the end of the file, not of the block, because a
        // compressed block's stored length is unknown.
        Stream source = mBytes is not null
            ? new MemoryStream(mBytes, block.Position, (int)(mLength - block.Position), writable: false)
            : mStream!;
        if (mStream is not null)
        {
            // Earlier reads leave the position anywhere, since inflating may also read ahead past
            // the block, so each read seeks first.
            mStream.Seek(block.Position, SeekOrigin.Begin);
        }
        if (block.Compressed)
        {
            // The shared stream must stay open for later reads, whereas the temporary memory
            // stream may close with the inflater.
            source = new DeflateStream(source, CompressionMode.Decompress, leaveOpen: mStream is not null);
        }
        try
        {
            // Stops after Size bytes; data that inflates to fewer throws EndOfStreamException.
            source.ReadExactly(output);
        }
        finally
        {
            if (source != mStream)
            {
                source.Dispose();
            }
        }
        return output;
    }

    static byte[] Slice(byte[] bytes, long position, int count) => bytes.AsSpan((int)position, count).ToArray();

    static Dictionary<ulong, Block> ReadTables<TSource>(TSource source, long length, Func<TSource, long, int, byte[]> read)
    {
        if (length < HEADER_SIZE)
        {
            throw new EndOfStreamException($"the file has {length} bytes, fewer than its {HEADER_SIZE}-byte header");
        }
        var header = read(source, 0, HEADER_SIZE);
        if (header[0] != 'P' || header[1] != 'K' || header[2] != 'G')
        {
            throw new InvalidDataException("invalid magic header -> " + System.Text.Encoding.ASCII.GetString(header, 0, 3));
        }
        // Rows of 9 bytes end in a flag byte. With 8-byte rows there is no flag, and the blocks
        // count as plain.
        var blockRowSize = header[3] > 1 ? 9 : 8;
        var hashPosition = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4));
        var hashCount = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
        var blockPosition = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12));
        var blockCount = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(16));
        // Arguments are evaluated left to right, so CheckTable refuses a bad extent before the
        // read allocates its array.
        var blockTable = read(source, CheckTable(length, blockPosition, blockCount, blockRowSize, "block"), blockCount * blockRowSize);
        var hashTable = read(source, CheckTable(length, hashPosition, hashCount, HASH_ROW_SIZE, "hash"), hashCount * HASH_ROW_SIZE);

        var blocks = new Dictionary<ulong, Block>(hashCount);
        for (var i = 0; i < hashCount; i++)
        {
            var row = hashTable.AsSpan(i * HASH_ROW_SIZE, HASH_ROW_SIZE);
            var index = BinaryPrimitives.ReadInt32LittleEndian(row[8..]);
            // As unsigned, -1 becomes 4294967295, so one comparison refuses both negative and too
            // large indexes.
            if ((uint)index >= (uint)blockCount)
            {
                throw new InvalidDataException($"hash table row {i} names block {index} of {blockCount}");
            }
            var entry = blockTable.AsSpan(index * blockRowSize, blockRowSize);
            var block = new Block(
                BinaryPrimitives.ReadInt32LittleEndian(entry),
                BinaryPrimitives.ReadInt32LittleEndian(entry[4..]),
                blockRowSize > 8 && (entry[8] & COMPRESSED) != 0);
            CheckBlock(block, length);
            // If a key occurs in several rows, the last one wins.
            blocks[BinaryPrimitives.ReadUInt64LittleEndian(row)] = block;
        }
        return blocks;
    }

    static long CheckTable(long length, int position, int count, int rowSize, string name)
    {
        // The product is computed as long: 500,000,000 rows of 9 bytes would overflow an int. A
        // table may end exactly at the end of the file.
        if (position < 0 || count < 0 || position + (long)count * rowSize > length)
        {
            throw new EndOfStreamException($"the {name} table of {count} rows at {position} runs past the end of the {length}-byte file");
        }
        return position;
    }

    /// <summary>
    /// In a 1000-byte file a block at 900 has 100 bytes left, so a plain block may hold up to 100
    /// bytes and a compressed one may claim up to 103,200. For a compressed block this only caps
    /// the allocation; whether the data really yields that many bytes shows when it is read.
    /// </summary>
    static void CheckBlock(Block block, long length)
    {
        var stored = length - block.Position;
        var fits = block.Position >= 0 && block.Size >= 0 && stored >= 0
            && (block.Compressed ? block.Size <= stored * MAX_DEFLATE_RATIO : block.Size <= stored);
        if (!fits)
        {
            throw new EndOfStreamException($"a block of {block.Size} bytes at {block.Position} does not fit the {length}-byte file");
        }
    }
}
