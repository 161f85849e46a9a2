using Quill.Utilities;

namespace Quill.FileSystems;

public partial class FileSystem
{
    /// <summary>The index of an index name, read without mounting, or none when it is missing or unreadable.</summary>
    public IndexFile? ReadIndex(string indexName)
    {
        CheckIndexName(indexName);
        var reference = Objects.Read(mCategoryIndexes, indexName);
        if (reference is null || reference.Length == 0)
        {
            return null;
        }
        try
        {
            var bytes = Objects.Read(mCategoryObjects, IndexFile.GetHashedPath(reference));
            return bytes is null ? null : IndexFile.Read(new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true));
        }
        catch (Exception e)
        {
            mLog.WarnFormat("[FileSystem]加载索引 {0} 失败，文件可能已损坏：{1}", indexName, e);
            return null;
        }
    }

    /// <summary><see cref="CheckObject(byte[], bool)"/> of the entry's object, which must also have the size the entry records.</summary>
    public bool Check(IndexEntry entry, bool removeBroken)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return Objects.Check(entry.Hash, entry.Size, removeBroken);
    }

    /// <summary>
    /// Whether the object is present; under <paramref name="removeBroken"/> a persistent copy must
    /// also hash to its name, and one that does not is deleted. Built-in objects are never hashed.
    /// </summary>
    public bool CheckObject(byte[] hash, bool removeBroken)
    {
        ArgumentNullException.ThrowIfNull(hash);
        return Objects.Check(hash, null, removeBroken);
    }

    /// <summary>Stores the rest of a seekable stream as an object, once; returns its content hash.</summary>
    public byte[] WriteObject(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Objects.Write(input);
    }

    /// <summary>Stores the rest of a stream as an index object and points the index name's reference file at it.</summary>
    public byte[] WriteIndex(string indexName, Stream input, bool overwrite)
    {
        CheckIndexName(indexName);
        ArgumentNullException.ThrowIfNull(input);
        var referencePath = Objects.IndexesDirectory + "/" + indexName;
        if (!overwrite && File.Exists(referencePath))
        {
            throw new IOException("index file already exists:" + referencePath);
        }
        FileUtility.EnsureParentDirectory(referencePath);
        var digest = WriteObject(input);
        AtomicFile.Write(referencePath, new MemoryStream(digest, writable: false));
        return digest;
    }
}
