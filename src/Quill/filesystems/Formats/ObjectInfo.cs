/*
 * Reads and writes one manifest record: 16 hash bytes, a 7-bit encoded byte count, that many UTF-8
 * path bytes and a 64-bit size. Records have no separators, so Load and Write must keep the same
 * field order.
 */
using System.Text;

namespace Quill.FileSystems;

/// <summary>One object of a version manifest: a 16-byte hash, its path and its size.</summary>
public sealed class ObjectInfo
{
    public const int HASH_SIZE = 16;

    public byte[] Hash { get; set; } = new byte[HASH_SIZE];

    public string Path { get; set; } = "";

    public long Size { get; set; }

    public static ObjectInfo Load(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var hash = reader.ReadBytes(HASH_SIZE);
        if (hash.Length < HASH_SIZE)
        {
            throw new EndOfStreamException("manifest object record is truncated");
        }
        var length = reader.Read7BitEncodedInt();
        var stream = reader.BaseStream;
        // Checked before ReadBytes is asked for that many bytes. A stream that cannot seek gets
        // only the sign check; if its path is cut short, the stream has ended and ReadInt64 below
        // throws.
        if (length < 0 || (stream.CanSeek && length > stream.Length - stream.Position))
        {
            throw new EndOfStreamException($"manifest path of {length} bytes runs past the end");
        }
        var path = Encoding.UTF8.GetString(reader.ReadBytes(length));
        return new ObjectInfo { Hash = hash, Path = path, Size = reader.ReadInt64() };
    }

    public void Write(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (Hash is null || Hash.Length != HASH_SIZE)
        {
            throw new InvalidOperationException($"a manifest object's hash has {HASH_SIZE} bytes");
        }
        writer.Write(Hash);
        var path = Encoding.UTF8.GetBytes(Path);
        // The count is of encoded bytes, not characters: "é" counts 2.
        writer.Write7BitEncodedInt(path.Length);
        writer.Write(path);
        writer.Write(Size);
    }

    /// <summary>Hashed path of the 16-byte hash: two hex digits, "/", thirty more.</summary>
    public string GetHashPath() => HashedPathFormat.Format(Hash);
}
