/*
 * Builds three valid byte images, two packages and one index, checks that they parse undamaged,
 * then feeds damaged copies to the readers. Parallel shards split the mutation numbers between
 * them and share the seeds, which stay unchanged because a mutation works on a clone. A shard
 * parses its copy synchronously and records an unexpected exception type or an oversized
 * allocation as text; the test joins these lists and fails with the first few. An index is itself
 * stored as a package, so one set of header and table offsets serves to damage both kinds.
 */
using System.Security.Cryptography;
using Quill.FileSystems;
using Quill.Utilities;

namespace Quill.Tests.FileSystems;

/// <summary>
/// Seeded mutations of valid package and index files: every one must parse or fail with an I/O
/// or format error, in bounded time and memory.
/// </summary>
public class FormatFuzzTests
{
    const int MUTATIONS = 100_000;
    const int SHARDS = 4;
    /// <summary>
    /// 16 MiB, or 16,777,216 bytes, for one parse. The seeds are tiny, so passing this limit means
    /// that memory was sized from a damaged field and not from the data present.
    /// </summary>
    const long MAX_ALLOCATION = 16L << 20;

    static readonly int[] mInterestingValues = [0, 1, -1, 7, 8, 9, 12, 20, 25, 255, 256, 4096, int.MaxValue, int.MinValue, 0x7FFF0000];

    /// <summary>
    /// Covers the layouts a reader must handle: one block under two keys, a plain block and an
    /// empty one. Compression starts at version 2, because AddBlock throws when asked to compress
    /// for version 1.
    /// </summary>
    static byte[] Package(byte version)
    {
        var writer = new PkgFileWriter(version);
        var compress = version > 1;
        var shared = writer.AddBlock(Enumerable.Range(0, 300).Select(i => (byte)(i % 17)).ToArray(), compress);
        writer.AddKey(XXHash64.Hash("a.lua"), shared);
        writer.AddKey(XXHash64.Hash("b.lua"), shared);
        writer.Add(XXHash64.Hash("c.txt"), "plain text block"u8, false);
        writer.Add(XXHash64.Hash("empty"), [], compress);
        var output = new MemoryStream();
        writer.Write(output);
        return output.ToArray();
    }

    static byte[] Index()
    {
        var entries = Enumerable.Range(0, 6).Select(i =>
            new IndexEntry(SHA1.HashData([(byte)i]), XXHash64.Hash("f" + i), (uint)i, (IndexEntryType)(i % 2)));
        var output = new MemoryStream();
        new IndexFile(entries).Write(output);
        return output.ToArray();
    }

    [Fact]
    public async Task Mutated_packages_and_indexes_parse_or_fail_with_io_or_format_errors()
    {
        byte[][] seeds = [Package(1), Package(2), Index()];
        // The undamaged seeds have to parse first; otherwise later failures of an accepted type
        // would hide that mutations start from broken input.
        for (var i = 0; i < seeds.Length; i++)
        {
            Assert.Null(Parse(seeds[i], IsIndex(i)));
        }

        var shards = Enumerable.Range(0, SHARDS).Select(shard => Task.Run(() => RunShard(seeds, shard))).ToArray();
        // A parse that never returns shows up as this time-out instead of a stuck test run.
        var results = await Task.WhenAll(shards).WaitAsync(TimeSpan.FromMinutes(3));
        var failures = results.SelectMany(r => r).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(5)));
    }

    static List<string> RunShard(byte[][] seeds, int shard)
    {
        // Random is not thread-safe, so a shard owns its instance. The fixed seed plus the shard
        // number repeats the same mutations on the next run while keeping the shards' sequences
        // apart.
        var random = new Random(20261223 + shard);
        var failures = new List<string>();
        // Stepping by 4 from the shard number gives 25,000 mutations per shard without overlap. As
        // 4 and 3 share no factor, a shard still rotates through the three seeds: shard 0 takes i
        // = 0, 4, 8, which select seeds 0, 1, 2.
        for (var i = shard; i < MUTATIONS; i += SHARDS)
        {
            var bytes = Mutate(seeds[i % seeds.Length], random);
            // The counter is per thread, so other shards do not disturb it, but the parse must
            // stay synchronous to be measured. Mutate runs before the first reading and is not
            // counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var error = Parse(bytes, IsIndex(i % seeds.Length));
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // InvalidDataException does not derive from IOException, so it needs its own test;
            // EndOfStreamException does and is covered.
            if (error is not null and not IOException and not InvalidDataException)
            {
                failures.Add($"mutation {i}: {error.GetType().Name}: {error.Message} on {Convert.ToHexString(bytes)}");
            }
            if (allocated > MAX_ALLOCATION)
            {
                failures.Add($"mutation {i}: allocated {allocated} bytes on {Convert.ToHexString(bytes)}");
            }
        }
        return failures;
    }

    static byte[] Mutate(byte[] seed, Random random)
    {
        var bytes = (byte[])seed.Clone();
        // The upper bound is exclusive, so one to three mutations are stacked. A cut may leave no
        // bytes, and the length check then ends the loop before Next(0) would be used as an index.
        var count = random.Next(1, 4);
        for (var m = 0; m < count && bytes.Length > 0; m++)
        {
            switch (random.Next(3))
            {
                case 0:
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes = bytes[..random.Next(bytes.Length)];
                    break;
                default:
                    WriteTableValue(bytes, random);
                    break;
            }
        }
        return bytes;
    }

    // Overwrites a header field or a table row's int32 with a value chosen to hit bounds.
    static void WriteTableValue(byte[] bytes, Random random)
    {
        if (bytes.Length < PkgFile.FileHeader.SIZE)
        {
            return;
        }
        var header = PkgFile.FileHeader.Read(new BinaryReader(new MemoryStream(bytes)));
        // The header int32s sit at 4, 8, 12 and 16. The others are the first block row's position
        // and size, and the first hash row's block index, which follows its 8-byte key. The
        // positions come from the current bytes, so an earlier mutation may have moved them out of
        // range; the check below drops such offsets.
        int[] offsets = [4, 8, 12, 16, header.BlockTablePosition, header.BlockTablePosition + 4, header.HashTablePosition + 8];
        var offset = offsets[random.Next(offsets.Length)];
        if (offset < 0 || offset > bytes.Length - 4)
        {
            return;
        }
        // Half the values come from the fixed list, the rest from -64 to Length + 63, which lands
        // near both ends of the file.
        var value = random.Next(2) == 0 ? mInterestingValues[random.Next(mInterestingValues.Length)] : random.Next(-64, bytes.Length + 64);
        BitConverter.TryWriteBytes(bytes.AsSpan(offset), value);
        // From version 2 a block row has a flags byte right after its size, at row offset 8.
        // Toggling it makes plain data go to the decoder or compressed data be read as plain.
        if (random.Next(4) == 0 && offset == header.BlockTablePosition + 4 && header.Version > 1 && offset + 4 < bytes.Length)
        {
            bytes[offset + 4] ^= (byte)BlockFlags.Compressed;
        }
    }

    /// <summary>
    /// Tied to the order of the seeds array, where the index comes third.
    /// </summary>
    static bool IsIndex(int seed) => seed == 2;

    static Exception? Parse(byte[] bytes, bool isIndex)
    {
        try
        {
            if (isIndex)
            {
                // A visible buffer takes the path that reads the tables in place, without copies.
                IndexFile.Read(new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true));
                return null;
            }
            using (var package = PkgFile.Read(new MemoryStream(bytes), 64))
            {
                // Opening checks the tables but not a block's size against its data, so the blocks
                // must be read as well to reach those failures.
                foreach (var key in package.Hashes)
                {
                    package.Read(key)?.Dispose();
                }
            }
            return null;
        }
        catch (Exception error)
        {
            return error;
        }
    }
}
