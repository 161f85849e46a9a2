/*
 * Defines the fixed start of a package, 3 magic bytes, a version byte and four 32-bit integers: 3
 * + 1 + 16 = 20. PkgFile.ReadTables reads it first, then uses the version to choose the block row
 * size and the positions and counts to find both tables. Only the length of the magic is checked
 * here; its value and the table extents are checked there.
 */
namespace Quill.FileSystems;

public sealed partial class PkgFile
{
    /// <summary>The 20-byte header at the start of every package.</summary>
    public struct FileHeader
    {
        public const int SIZE = 20;
        public const string MAGIC = "PKG";

        public string Magic;
        public byte Version;
        public int HashTablePosition;
        public int HashTableItemCount;
        public int BlockTablePosition;
        public int BlockTableItemCount;

        public static FileHeader Read(BinaryReader reader)
        {
            ArgumentNullException.ThrowIfNull(reader);
            // Each magic byte is taken as one character, so a damaged magic is shown as read.
            var magic = reader.ReadBytes(3);
            if (magic.Length < 3)
            {
                throw new EndOfStreamException("package header is truncated");
            }
            // Initializers run in written order, so these lines must follow the file's field
            // order.
            return new FileHeader
            {
                Magic = new string([(char)magic[0], (char)magic[1], (char)magic[2]]),
                Version = reader.ReadByte(),
                HashTablePosition = reader.ReadInt32(),
                HashTableItemCount = reader.ReadInt32(),
                BlockTablePosition = reader.ReadInt32(),
                BlockTableItemCount = reader.ReadInt32(),
            };
        }

        public readonly void Write(BinaryWriter writer)
        {
            ArgumentNullException.ThrowIfNull(writer);
            // A header whose Magic was left null is written with the standard one.
            var magic = Magic ?? MAGIC;
            if (magic.Length != 3)
            {
                throw new InvalidOperationException("the magic has three characters");
            }
            foreach (var c in magic)
            {
                writer.Write((byte)c);
            }
            writer.Write(Version);
            writer.Write(HashTablePosition);
            writer.Write(HashTableItemCount);
            writer.Write(BlockTablePosition);
            writer.Write(BlockTableItemCount);
        }
    }
}
