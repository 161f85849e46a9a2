/*
 * Joins a package's two tables, so that PkgFile.Read and IndexFile.Read can walk the hash rows and
 * get each key with its block. ReadTables supplies the memory, which for an in-memory package may
 * be the stream's own buffer.
 */
using System.Buffers.Binary;

namespace Quill.FileSystems;

public sealed partial class PkgFile
{
    /// <summary>The raw block and hash tables of a package, rows decoded on demand.</summary>
    internal readonly struct Tables(ReadOnlyMemory<byte> blockTable, int blockRowSize, ReadOnlyMemory<byte> hashTable)
    {
        public int HashCount => hashTable.Length / HashTableItem.SIZE;

        int BlockCount => blockTable.Length / blockRowSize;

        /// <summary>Hash table row <paramref name="i"/> with the block it names.</summary>
        public (ulong Hash, BlockTableItem Block) Row(int i)
        {
            var row = hashTable.Span.Slice(i * HashTableItem.SIZE, HashTableItem.SIZE);
            var blockIndex = BinaryPrimitives.ReadInt32LittleEndian(row[8..]);
            // The unsigned comparison also catches negatives: -1 becomes 4294967295, which is
            // never below BlockCount.
            if ((uint)blockIndex >= (uint)BlockCount)
            {
                throw new InvalidDataException($"hash table row {i} names block {blockIndex} of {BlockCount}");
            }
            var block = blockTable.Span.Slice(blockIndex * blockRowSize, blockRowSize);
            // An 8-byte row has no byte 8 to read, so its block counts as plain.
            return (BinaryPrimitives.ReadUInt64LittleEndian(row), new BlockTableItem
            {
                Position = BinaryPrimitives.ReadInt32LittleEndian(block),
                Size = BinaryPrimitives.ReadInt32LittleEndian(block[4..]),
                Flags = blockRowSize > 8 ? (BlockFlags)block[8] : BlockFlags.Plain,
            });
        }
    }
}
