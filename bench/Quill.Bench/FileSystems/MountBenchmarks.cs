/*
 * Writes one index object in Setup, then loads it in two ways: HandWrittenLoop parses the file by
 * its path, and Mount goes through the store by the index's name. The loop follows the chain from
 * hash row to block row to record, and so doubles as a description of the layout it reads.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;

namespace Quill.Bench.FileSystems;

/// <summary>
/// Mounting an index of 100,000 entries against reading the same file with a hand-written loop
/// into a dictionary (goal: at most 1.3 times the baseline).
/// </summary>
[MemoryDiagnoser]
public class MountBenchmarks
{
    const int ENTRIES = 100_000;
    const string INDEX = "hall/bench";

    BenchStore mStore = null!;
    string mIndexObject = null!;

    [GlobalSetup]
    public void Setup()
    {
        mStore = new BenchStore();
        mIndexObject = mStore.WriteIndex(INDEX, ENTRIES);
    }

    [GlobalCleanup]
    public void Cleanup() => mStore.Dispose();

    [Benchmark(Baseline = true)]
    public Dictionary<ulong, (byte[] Hash, uint Size)> HandWrittenLoop()
    {
        using var stream = new FileStream(mIndexObject, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var reader = new BinaryReader(stream);
        // The first four bytes are skipped; the position and row count of the hash table follow,
        // then those of the block table.
        stream.Position = 4;
        var hashTablePosition = reader.ReadInt32();
        var hashCount = reader.ReadInt32();
        var blockTablePosition = reader.ReadInt32();
        var blockCount = reader.ReadInt32();
        stream.Position = blockTablePosition;
        var positions = new int[blockCount];
        for (var i = 0; i < blockCount; i++)
        {
            // A block row takes 9 bytes, of which only the leading record position is kept.
            positions[i] = reader.ReadInt32();
            reader.ReadInt32();
            reader.ReadByte();
        }
        stream.Position = hashTablePosition;
        // A hash row is 12 bytes: an 8-byte key, then a 4-byte index into the block rows. Row 2
        // thus starts at byte 24, with its block index at byte 32.
        var rows = reader.ReadBytes(hashCount * 12);
        var result = new Dictionary<ulong, (byte[] Hash, uint Size)>(hashCount);
        Span<byte> record = stackalloc byte[25];
        for (var i = 0; i < hashCount; i++)
        {
            var key = BinaryPrimitives.ReadUInt64LittleEndian(rows.AsSpan(i * 12));
            stream.Position = positions[BinaryPrimitives.ReadInt32LittleEndian(rows.AsSpan(i * 12 + 8))];
            stream.ReadExactly(record);
            // Byte 0 of the record is ignored, bytes 1 to 20 are the hash and bytes 21 to 24 the
            // size.
            result[key] = (record.Slice(1, 20).ToArray(), BinaryPrimitives.ReadUInt32LittleEndian(record[21..]));
        }
        return result;
    }

    [Benchmark]
    public void Mount()
    {
        mStore.Store.Mount(INDEX, check: false);
        // Unmounting makes the next invocation mount afresh, so its cost is part of the figure.
        mStore.Store.Unmount(INDEX);
    }
}
