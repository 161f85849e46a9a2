/*
 * Defines the layout of one index record: type at byte 0, hash at 1 to 20, size at 21 to 24,
 * little-endian. IndexFile.Write stores records through this type, while IndexFile.Read slices the
 * same offsets out of raw bytes, so a layout change must be made in both.
 */
namespace Quill.FileSystems;

public sealed partial class IndexFile
{
    /// <summary>The 25-byte record an index file's block holds: type, content hash, size.</summary>
    public struct EntryTableItem
    {
        public const int SIZE = 25;
        public const int HASH_SIZE = 20;

        public IndexEntryType Type;
        public byte[] Hash;
        public uint Size;

        public static EntryTableItem Read(BinaryReader reader)
        {
            ArgumentNullException.ThrowIfNull(reader);
            var type = (IndexEntryType)reader.ReadByte();
            var hash = reader.ReadBytes(HASH_SIZE);
            // ReadBytes returns a short array at the end of the stream instead of throwing, unlike
            // ReadUInt32 below.
            if (hash.Length < HASH_SIZE)
            {
                throw new EndOfStreamException("index entry record is truncated");
            }
            return new EntryTableItem { Type = type, Hash = hash, Size = reader.ReadUInt32() };
        }

        public readonly void Write(BinaryWriter writer)
        {
            ArgumentNullException.ThrowIfNull(writer);
            if (Hash is null || Hash.Length != HASH_SIZE)
            {
                throw new InvalidOperationException("an entry record's hash has 20 bytes");
            }
            writer.Write((byte)Type);
            writer.Write(Hash);
            writer.Write(Size);
        }
    }
}
