namespace Quill.FileSystems;

public sealed partial class PkgFile
{
    /// <summary>One block table row: where a block lies, its content size and how it is stored.</summary>
    public struct BlockTableItem
    {
        public int Position;
        public int Size;
        public BlockFlags Flags;

        /// <summary>Rows carry the flags byte only from version 2 on.</summary>
        public static int GetRowSize(byte version) => version > 1 ? 9 : 8;

        public static BlockTableItem Read(BinaryReader reader, byte version)
        {
            ArgumentNullException.ThrowIfNull(reader);
            return new BlockTableItem
            {
                Position = reader.ReadInt32(),
                Size = reader.ReadInt32(),
                Flags = version > 1 ? (BlockFlags)reader.ReadByte() : BlockFlags.Plain,
            };
        }

        public readonly void Write(BinaryWriter writer, byte version)
        {
            ArgumentNullException.ThrowIfNull(writer);
            writer.Write(Position);
            writer.Write(Size);
            if (version > 1)
            {
                writer.Write((byte)Flags);
            }
        }
    }
}
