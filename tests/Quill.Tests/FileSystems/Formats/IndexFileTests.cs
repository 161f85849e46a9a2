/*
 * Checks the index format by writing indexes to memory and reading them back, and by building
 * packages by hand whose blocks are index records. An index is a package with one 25-byte record
 * per block, keyed by the path hash, which is why PkgFileWriter can produce cases that IndexFile's
 * own writer is not asked for here. Further tests cover file handles, the hashed storage path and
 * entry equality.
 */
using System.Security.Cryptography;
using System.Text;
using Quill.FileSystems;
using Quill.Utilities;

namespace Quill.Tests.FileSystems;

public class IndexFileTests
{
    /// <summary>
    /// Size counts UTF-16 units, which equals the byte count hashed here as long as content is
    /// ASCII.
    /// </summary>
    static IndexEntry Entry(string path, string content, IndexEntryType type = IndexEntryType.Plain) =>
        new(SHA1.HashData(Encoding.UTF8.GetBytes(content)), XXHash64.Hash(path), (uint)content.Length, type);

    static byte[] Write(IndexFile index)
    {
        var output = new MemoryStream();
        index.Write(output);
        return output.ToArray();
    }

    [Fact]
    public void Written_index_reads_back_in_order_with_every_field()
    {
        var entries = new[] { Entry("main.lua", "m"), Entry("ui/a.lua", "aa"), Entry("bundle", "pkg", IndexEntryType.Pkg) };
        var bytes = Write(new IndexFile(entries));
        var stream = new MemoryStream(bytes);
        var index = IndexFile.Read(stream);

        // Reading from a caller's stream must leave it open, unlike the path overload, which owns
        // its file.
        Assert.True(stream.CanRead);
        Assert.Equal(3, index.Count);
        // Hashes are compared as hex because tuple equality compares arrays by reference, and the
        // entries read back hold different arrays.
        Assert.Equal(entries.Select(e => (e.Path, e.Type, e.Size, Convert.ToHexString(e.Hash))),
            index.Select(e => (e.Path, e.Type, e.Size, Convert.ToHexString(e.Hash))));
        Assert.Equal(IndexEntryType.Pkg, index.GetEntry("bundle")!.Type);
        // Separators are not normalised: a backslash gives another key, so the entry stored under
        // the slash is not found.
        Assert.Null(index.GetEntry("ui\\a.lua"));
        Assert.Same(index.GetEntry(XXHash64.Hash("main.lua")), index.GetEntry("main.lua"));
    }

    /// <summary>
    /// The record is 1 type byte, 20 hash bytes and a 4-byte little-endian size, so 0x0A0B0C0D ends
    /// it as 0D 0C 0B 0A.
    /// </summary>
    [Fact]
    public void Entry_records_are_25_bytes_in_field_order()
    {
        var hash = Enumerable.Range(1, 20).Select(i => (byte)i).ToArray();
        var output = new MemoryStream();
        new IndexFile.EntryTableItem { Type = IndexEntryType.Pkg, Hash = hash, Size = 0x0A0B0C0D }.Write(new BinaryWriter(output));
        Assert.Equal([1, .. hash, 0x0D, 0x0C, 0x0B, 0x0A], output.ToArray());
        output.Position = 0;
        var read = IndexFile.EntryTableItem.Read(new BinaryReader(output));
        Assert.Equal((IndexEntryType.Pkg, 0x0A0B0C0DU), (read.Type, read.Size));
        Assert.Equal(hash, read.Hash);
    }

    [Fact]
    public void Compressed_records_and_repeated_keys_read_like_the_package_says()
    {
        var record = new MemoryStream();
        new IndexFile.EntryTableItem { Type = IndexEntryType.Plain, Hash = new byte[20], Size = 1 }.Write(new BinaryWriter(record));
        var later = record.ToArray();
        // Offset 21 follows the type byte and the 20 hash bytes, so it is the low byte of Size and
        // turns 1 into 2.
        later[21] = 2;
        var writer = new PkgFileWriter(2);
        writer.Add(5, record.ToArray(), compress: true);
        writer.Add(6, record.ToArray(), compress: false);
        writer.Add(5, later, compress: true);
        var output = new MemoryStream();
        writer.Write(output);
        output.Position = 0;

        var index = IndexFile.Read(output);
        // A repeated key keeps its first place in the order but takes the record of its last row:
        // keys 5, 6, 5 list as 5, 6, and key 5 has size 2.
        Assert.Equal([5UL, 6UL], index.Select(e => e.Path));
        Assert.Equal(2U, index.GetEntry(5)!.Size);
    }

    [Fact]
    public void Block_shorter_than_a_record_is_a_read_error()
    {
        var writer = new PkgFileWriter(2);
        // One byte less than a full record, so the final field cannot be read whole.
        writer.Add(1, new byte[24], compress: false);
        var output = new MemoryStream();
        writer.Write(output);
        output.Position = 0;
        Assert.Throws<EndOfStreamException>(() => IndexFile.Read(output));
    }

    [Fact]
    public void Empty_index_reads_as_empty()
    {
        var index = IndexFile.Read(new MemoryStream(Write(new IndexFile([]))));
        Assert.Empty(index);
        Assert.Null(index.GetEntry(""));
    }

    [Fact]
    public void Read_from_a_path_closes_the_file_whether_or_not_it_parses()
    {
        using var temp = new TempDirectory();
        var good = temp.Combine("good");
        var bad = temp.Combine("bad");
        File.WriteAllBytes(good, Write(new IndexFile([Entry("a", "a")])));
        // At 32 bytes this is longer than the 20-byte header, so the read fails on the magic and
        // not on a short file.
        File.WriteAllBytes(bad, "PKX and more bytes than a header"u8.ToArray());

        Assert.Single(IndexFile.Read(good));
        Assert.Throws<InvalidDataException>(() => IndexFile.Read(bad));
        foreach (var path in new[] { good, bad })
        {
            // FileShare.None cannot be granted while another handle is open, so a handle left
            // behind by either read, the failed one included, makes this open throw.
            using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
    }

    /// <summary>
    /// Twenty bytes give 40 hex digits: 2 before the slash and 38 after it. The second hash runs
    /// from 0xAB to 0xBE, so its letters show the lower case.
    /// </summary>
    [Fact]
    public void Hashed_path_is_lowercase_hex_with_a_slash_after_the_first_byte()
    {
        Assert.Equal("00/" + new string('0', 38), IndexFile.GetHashedPath(new byte[20]));
        var hash = Enumerable.Range(0xAB, 20).Select(i => (byte)i).ToArray();
        Assert.Equal("ab/" + Convert.ToHexStringLower(hash, 1, 19), IndexFile.GetHashedPath(hash));
        Assert.Equal("ab/" + Convert.ToHexStringLower(hash, 1, 19), new IndexEntry(hash, 0, 0, IndexEntryType.Plain).HashedPath);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(21)]
    [InlineData(0)]
    public void Hashed_path_needs_exactly_twenty_bytes(int length)
    {
        // Assert.Throws wants the exact type, so a derived exception would not pass, even for
        // length 0. Null is the case that gets ArgumentNullException.
        Assert.Equal("bytes", Assert.Throws<ArgumentException>(() => IndexFile.GetHashedPath(new byte[length])).ParamName);
    }

    [Fact]
    public void Hashed_path_of_nothing_is_an_argument_null_error()
    {
        Assert.Equal("bytes", Assert.Throws<ArgumentNullException>(() => IndexFile.GetHashedPath(null!)).ParamName);
    }

    [Fact]
    public void Entries_are_equal_by_hash_and_size_only()
    {
        var a = Entry("a", "same");
        // The cloned array shows that hashes are compared by content; path and type differ on
        // purpose and must not affect equality or the hash code.
        var b = new IndexEntry((byte[])a.Hash.Clone(), XXHash64.Hash("b"), a.Size, IndexEntryType.Pkg);
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new IndexEntry(a.Hash, a.Path, a.Size + 1, a.Type));
        Assert.NotEqual(a, Entry("a", "other"));
    }
}
