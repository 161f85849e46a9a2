/*
 * Pins the manifest's binary layout by comparing written bytes with a hand-made sequence, then
 * loads the same bytes to check the reverse direction. The remaining tests cover the storage path
 * derived from an object's hash and a count that promises more objects than the data holds.
 */
using Quill.FileSystems;

namespace Quill.Tests.FileSystems;

public class ManifestInfoTests
{
    [Fact]
    public void Manifest_round_trips_in_its_byte_layout()
    {
        var hash = Enumerable.Range(0xF0, 16).Select(i => (byte)i).ToArray();
        var longPath = new string('p', 200);
        var manifest = new ManifestInfo
        {
            Objects = [new ObjectInfo { Hash = hash, Path = "象", Size = 0x0102 }, new ObjectInfo { Path = longPath, Size = -1 }],
        };
        var output = new MemoryStream();
        manifest.Write(new BinaryWriter(output));
        var bytes = output.ToArray();

        // The layout is an int32 count, then per object 16 raw hash bytes, a UTF-8 path with a
        // length prefix, and an int64 size. The first object ends at 4 + 16 + 4 + 8 = 32.
        Assert.Equal([2, 0, 0, 0, .. hash, 3, 0xE8, 0xB1, 0xA1, 2, 1, 0, 0, 0, 0, 0, 0], bytes[..(4 + 16 + 4 + 8)]);
        // The second object sets no hash yet still takes 16 bytes. Its path length 200 needs a
        // two-byte prefix, seven bits at a time: 0x48 with the continuation bit is C8, then 01.
        Assert.Equal([0xC8, 0x01], bytes.AsSpan(4 + 16 + 4 + 8 + 16, 2).ToArray());

        var read = ManifestInfo.Load(new BinaryReader(new MemoryStream(bytes)));
        Assert.Equal([("象", 0x0102L), (longPath, -1L)], read.Objects.Select(o => (o.Path, o.Size)));
        Assert.Equal(hash, read.Objects[0].Hash);
    }

    [Fact]
    public void Hash_path_of_a_sixteen_byte_hash_is_two_digits_a_slash_and_thirty_more()
    {
        var info = new ObjectInfo { Hash = Enumerable.Range(0xA0, 16).Select(i => (byte)i).ToArray() };
        Assert.Equal("a0/a1a2a3a4a5a6a7a8a9aaabacadaeaf", info.GetHashPath());
    }

    [Fact]
    public void Huge_count_in_a_short_manifest_fails_as_a_read_error()
    {
        // The count bytes read as -1 signed or 4,294,967,295 unsigned. The exact exception type
        // matters: sizing a list from the count first would fail differently.
        Assert.Throws<EndOfStreamException>(() => ManifestInfo.Load(new BinaryReader(new MemoryStream([0xFF, 0xFF, 0xFF, 0xFF, 1, 2]))));
    }
}
