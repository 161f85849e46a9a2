/*
 * Defines the 12-byte hash table row, an 8-byte key followed by a 4-byte block index. Tables.Row
 * decodes the same offsets from raw bytes and checks the index against the block count, which Read
 * here does not.
 */
namespace Quill.FileSystems;

public sealed partial class PkgFile
{
    /// <summary>One hash table row: a key and the block it names.</summary>
    public struct HashTableItem
    {
        public const int SIZE = 12;

        public ulong Hash;
        public int BlockIndex;

        public static HashTableItem Read(BinaryReader reader)
        {
            ArgumentNullException.ThrowIfNull(reader);
            return new HashTableItem { Hash = reader.ReadUInt64(), BlockIndex = reader.ReadInt32() };
        }

        public readonly void Write(BinaryWriter writer)
        {
            ArgumentNullException.ThrowIfNull(writer);
            writer.Write(Hash);
            writer.Write(BlockIndex);
        }
    }
}
