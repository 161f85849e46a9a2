/*
 * Exercises the package format from both ends: packages are built in memory with PkgFileWriter,
 * opened with PkgFile and read back, often after single bytes or int32s were overwritten. The
 * offsets used for that follow the layout header, block data, block table, hash table, so a change
 * to a field or row size must be carried into them. Opening validates the tables, while a block's
 * size and contents are checked when it is read, and the tests for damaged input are split along
 * that line. Ownership of the stream passes to the package once it opens successfully.
 */
using System.Text;
using Quill.FileSystems;
using Quill.Utilities;

namespace Quill.Tests.FileSystems;

public class PkgFileTests
{
    static byte[] Build(byte version, Action<PkgFileWriter> fill)
    {
        var writer = new PkgFileWriter(version);
        fill(writer);
        var output = new MemoryStream();
        writer.Write(output);
        return output.ToArray();
    }

    /// <summary>
    /// The buffer of 16 bytes is kept small so that ordinary test blocks need more than one fill.
    /// </summary>
    static PkgFile Open(byte[] bytes) => PkgFile.Read(new MemoryStream(bytes), 16);

    static byte[] ReadAll(PkgFile package, ulong key) => package.Read(key)!.ToArray();

    /// <summary>
    /// Compression is paired with version 2 alone, since the version 1 writer refuses it.
    /// </summary>
    public static TheoryData<byte, bool> Layouts => new() { { 0, false }, { 1, false }, { 2, false }, { 2, true } };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Blocks_read_back_through_a_buffer_smaller_than_them(byte version, bool compress)
    {
        // 1000 bytes against a 16-byte buffer, with values that change from byte to byte, so a
        // dropped or repeated chunk would show up.
        var big = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        var bytes = Build(version, w =>
        {
            w.Add(1, big, compress);
            w.Add(2, "hi"u8, compress);
            w.Add(3, [], compress);
        });
        using var package = Open(bytes);
        Assert.Equal(big, ReadAll(package, 1));
        Assert.Equal("hi"u8.ToArray(), ReadAll(package, 2));
        // An empty block is a present key with no bytes, whereas an absent key gives null.
        Assert.Empty(ReadAll(package, 3));
        Assert.Equal([1UL, 2UL, 3UL], package.Hashes);
        Assert.Null(package.Read(4));
        Assert.False(package.Exists(4));
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 9)]
    public void Block_rows_are_eight_bytes_before_version_two_and_nine_from_it(byte version, int rowSize)
    {
        var bytes = Build(version, w => w.Add(1, "abc"u8, false));
        // With 3 data bytes and a 12-byte hash row, version 1 takes 20 + 3 + 8 + 12 = 43 bytes and
        // version 2 takes 44. The block table starts at 23, right after the data, and the hash
        // table follows it at 31 or 32.
        Assert.Equal(PkgFile.FileHeader.SIZE + 3 + rowSize + PkgFile.HashTableItem.SIZE, bytes.Length);
        var header = PkgFile.FileHeader.Read(new BinaryReader(new MemoryStream(bytes)));
        Assert.Equal(("PKG", version, 1, 1, 23, 23 + rowSize), (header.Magic, header.Version, header.BlockTableItemCount, header.HashTableItemCount, header.BlockTablePosition, header.HashTablePosition));
    }

    [Fact]
    public void Version_one_has_no_compressed_blocks()
    {
        Assert.Throws<InvalidOperationException>(() => new PkgFileWriter(1).AddBlock("x"u8, compress: true));
    }

    [Fact]
    public void Compressed_block_of_size_zero_never_reaches_the_decoder()
    {
        // The stored bytes are not DEFLATE at all; a size of zero must not look at them.
        var bytes = Build(2, w => w.Add(1, "not deflate"u8, false));
        // The block row starts after the header and 11 data bytes, with the size at +4 and the
        // flags at +8. Clearing one byte is enough, because the size 11 has zeros in its upper
        // three bytes.
        bytes[PkgFile.FileHeader.SIZE + 11 + 4] = 0;
        bytes[PkgFile.FileHeader.SIZE + 11 + 8] = (byte)BlockFlags.Compressed;
        using var package = Open(bytes);
        Assert.Empty(ReadAll(package, 1));
    }

    [Fact]
    public void Later_row_of_a_repeated_key_wins_and_keys_are_listed_once()
    {
        // Key 10 points first to one block and then to another. The last row decides what is read,
        // while the first appearance decides the place in Hashes.
        var bytes = Build(2, w =>
        {
            var first = w.AddBlock("first"u8, false);
            var shared = w.AddBlock("shared"u8, true);
            w.AddKey(10, first);
            w.AddKey(20, shared);
            w.AddKey(10, shared);
            w.AddKey(30, shared);
        });
        using var package = Open(bytes);
        Assert.Equal([10UL, 20UL, 30UL], package.Hashes);
        Assert.Equal("shared"u8.ToArray(), ReadAll(package, 10));
        Assert.Equal(ReadAll(package, 20), ReadAll(package, 30));
    }

    [Fact]
    public void Empty_hash_table_opens_and_finds_nothing()
    {
        // AddBlock without AddKey stores data that no key refers to, giving a block table of one
        // row and a hash table of none.
        using var package = Open(Build(2, w => w.AddBlock("orphan"u8, false)));
        Assert.Empty(package.Hashes);
        Assert.False(package.Exists(0));
    }

    [Fact]
    public void Read_by_path_uses_the_path_key()
    {
        using var package = Open(Build(2, w => w.Add(XXHash64.Hash("ui/main.lua"), "print(1)"u8, true)));
        Assert.Equal("print(1)", Encoding.UTF8.GetString(package.Read("ui/main.lua")!.ToArray()));
        // The key is the hash of the path exactly as given, so a backslash finds nothing.
        Assert.Null(package.Read("ui\\main.lua"));
    }

    [Fact]
    public void Bad_magic_fails_and_leaves_the_stream_to_the_caller()
    {
        var bytes = Build(2, w => w.Add(1, "x"u8, false));
        bytes[2] = (byte)'X';
        var stream = new MemoryStream(bytes);
        var error = Assert.Throws<InvalidDataException>(() => PkgFile.Read(stream, 16));
        Assert.Equal("invalid magic header -> PKX", error.Message);
        // A failed open does not take ownership, so the caller can still use the stream and has to
        // dispose it.
        Assert.True(stream.CanRead);
    }

    /// <summary>
    /// Offset 38 is the hash row's block index: 20 header bytes, 1 data byte, a 9-byte block row
    /// and the 8-byte key. The hash count int.MaxValue times 12 bytes per row exceeds an int32, so
    /// a 32-bit size computation would wrap. With one block, index 1 is the first invalid one.
    /// </summary>
    public static TheoryData<string, int, int> DamagedTables => new()
    {
        // name, offset of an int32 in a one-block version 2 package of one byte, value
        { "block count far past the end", 16, 100_000_000 },
        { "negative block count", 16, -1 },
        { "hash table past the end", 4, 1000 },
        { "negative hash table position", 4, -5 },
        { "hash count far past the end", 8, int.MaxValue },
        { "block index outside the table", 20 + 1 + 9 + 8, 1 },
        { "negative block index", 20 + 1 + 9 + 8, -1 },
    };

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void Damaged_tables_fail_the_open_with_a_read_or_format_error(string name, int offset, int value)
    {
        var bytes = Build(2, w => w.Add(1, "x"u8, false));
        BitConverter.TryWriteBytes(bytes.AsSpan(offset), value);
        // The open itself has to fail; no block is read here. InvalidDataException is listed
        // separately because it is not an IOException.
        var error = Record.Exception(() => Open(bytes));
        Assert.True(error is IOException or InvalidDataException, $"{name}: {error}");
    }

    [Theory]
    [InlineData(BlockFlags.Plain)]
    [InlineData(BlockFlags.Compressed)]
    public void Huge_block_size_fails_at_once_without_allocating_it(BlockFlags flags)
    {
        var bytes = Build(2, w => w.Add(1, new byte[1000], false));
        var row = PkgFile.FileHeader.SIZE + 1000;
        BitConverter.TryWriteBytes(bytes.AsSpan(row + 4), int.MaxValue);
        bytes[row + 8] = (byte)flags;
        // The open succeeds with the false size, as that is checked when the block is read.
        using var package = Open(bytes);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<EndOfStreamException>(() => package.Read(1));
        // The limit is 1 MiB against a claimed size of nearly 2 GiB, so a buffer allocated from
        // the size field would exceed it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Data_that_ends_before_the_size_is_a_read_error(bool compress)
    {
        var content = Enumerable.Range(0, 4000).Select(i => (byte)(i * 31 % 251)).ToArray();
        var bytes = Build(2, w => w.Add(1, content, compress));
        // Rows are counted from the end because the compressed length is not known in advance: the
        // last 12 bytes are the hash row and the 9 before them the block row.
        var row = bytes.Length - PkgFile.HashTableItem.SIZE - 9;
        // Claim more content than is stored: a plain block overruns, a DEFLATE stream ends early.
        BitConverter.TryWriteBytes(bytes.AsSpan(row + 4), compress ? 4001 : bytes.Length - PkgFile.FileHeader.SIZE + 1);
        using var package = Open(bytes);
        var error = Record.Exception(() => package.Read(1));
        Assert.True(error is IOException or InvalidDataException, error?.ToString());
    }

    [Fact]
    public void Invalid_deflate_data_fails_the_read()
    {
        // The low three bits of 0xFF announce a final DEFLATE block of the reserved type 3, which
        // is invalid. The size stays 4, so the read does reach the decoder, unlike a block of size
        // zero.
        var bytes = Build(2, w => w.Add(1, [0xFF, 0xFF, 0xFF, 0xFF], false));
        bytes[PkgFile.FileHeader.SIZE + 4 + 8] = (byte)BlockFlags.Compressed;
        using var package = Open(bytes);
        Assert.Throws<InvalidDataException>(() => package.Read(1));
    }

    /// <summary>
    /// An opened package owns its stream: Close disposes it, a following Dispose must be harmless,
    /// and later reads report the disposed state instead of returning null.
    /// </summary>
    [Fact]
    public void Close_releases_the_stream_once_and_ends_reads()
    {
        var stream = new MemoryStream(Build(2, w => w.Add(1, "x"u8, false)));
        var package = PkgFile.Read(stream, 16);
        package.Close();
        package.Dispose();
        Assert.False(stream.CanRead);
        Assert.Throws<ObjectDisposedException>(() => package.Read(1));
    }

    [Fact]
    public void Row_writers_and_readers_keep_field_order_and_sizes()
    {
        var output = new MemoryStream();
        // The writer must leave the stream open, since it is rewound and read below.
        using (var writer = new BinaryWriter(output, Encoding.ASCII, leaveOpen: true))
        {
            new PkgFile.BlockTableItem { Position = 0x01020304, Size = 5, Flags = BlockFlags.Compressed }.Write(writer, 2);
            // Version 1 rows have no flags byte, so Compressed is dropped on writing and the row
            // reads back as Plain. Rows carry no mark of their version; the reader must be given
            // the one used for writing.
            new PkgFile.BlockTableItem { Position = 6, Size = 7, Flags = BlockFlags.Compressed }.Write(writer, 1);
            new PkgFile.HashTableItem { Hash = 0x1122334455667788, BlockIndex = 9 }.Write(writer);
        }
        Assert.Equal(
            new byte[] { 4, 3, 2, 1, 5, 0, 0, 0, 1, 6, 0, 0, 0, 7, 0, 0, 0, 0x88, 0x77, 0x66, 0x55, 0x44, 0x33, 0x22, 0x11, 9, 0, 0, 0 },
            output.ToArray());
        output.Position = 0;
        var reader = new BinaryReader(output);
        Assert.Equal((0x01020304, 5, BlockFlags.Compressed), Fields(PkgFile.BlockTableItem.Read(reader, 2)));
        Assert.Equal((6, 7, BlockFlags.Plain), Fields(PkgFile.BlockTableItem.Read(reader, 1)));
        var hash = PkgFile.HashTableItem.Read(reader);
        Assert.Equal((0x1122334455667788UL, 9), (hash.Hash, hash.BlockIndex));

        static (int, int, BlockFlags) Fields(PkgFile.BlockTableItem row) => (row.Position, row.Size, row.Flags);
    }

    /// <summary>
    /// Output must depend on the content alone, so two builds, one block compressed and one plain,
    /// are compared byte for byte.
    /// </summary>
    [Fact]
    public void Same_content_gives_the_same_bytes()
    {
        void Fill(PkgFileWriter w)
        {
            w.Add(7, Encoding.UTF8.GetBytes(new string('象', 500)), true);
            w.Add(8, "b"u8, false);
        }
        Assert.Equal(Build(2, Fill), Build(2, Fill));
    }
}
