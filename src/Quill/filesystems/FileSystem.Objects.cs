using System.Buffers;
using Quill.Utilities;

namespace Quill.FileSystems;

public partial class FileSystem
{
    const int DIGEST_BUFFER_SIZE = 1 << 20;

    /// <summary>The index of an index name, read without mounting, or none when it is missing or unreadable.</summary>
    public IndexFile? ReadIndex(string indexName)
    {
        CheckIndexName(indexName);
        var reference = ReadFile(mCategoryIndexes, indexName);
        if (reference is null || reference.Length == 0)
        {
            return null;
        }
        try
        {
            var bytes = ReadFile(mCategoryObjects, IndexFile.GetHashedPath(reference));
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
        return CheckObject(entry.Hash, entry.Size, removeBroken);
    }

    /// <summary>
    /// Whether the object is present; under <paramref name="removeBroken"/> a persistent copy must
    /// also hash to its name, and one that does not is deleted. Built-in objects are never hashed.
    /// </summary>
    public bool CheckObject(byte[] hash, bool removeBroken) => CheckObject(hash, null, removeBroken);

    /// <summary>
    /// <see cref="CheckObject(byte[], bool)"/>; without <paramref name="removeBroken"/> a persistent
    /// copy whose length is not <paramref name="size"/> is damaged all the same (a cut-off write, say),
    /// so it is deleted and fetched again rather than taken as present. With it the digest decides.
    /// </summary>
    internal bool CheckObject(byte[] hash, long? size, bool removeBroken)
    {
        var hashedPath = IndexFile.GetHashedPath(hash);
        var path = ObjectsDirectory + "/" + hashedPath;
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return StreamingAssets.Exists(Prefix + "/" + mCategoryObjects + "/" + hashedPath);
        }
        if (!removeBroken && size is { } expected && info.Length != expected)
        {
            mLog.Warn("[FileSystem]移除长度不符的文件：" + hashedPath + " expected=" + expected + " actual=" + info.Length);
            File.Delete(path);
            return false;
        }
        if (!removeBroken)
        {
            return true;
        }
        byte[] actual;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 0, FileOptions.SequentialScan))
        {
            actual = Digest(stream);
        }
        if (actual.AsSpan().SequenceEqual(hash))
        {
            return true;
        }
        mLog.Warn("[FileSystem]移除已损坏的文件：" + hashedPath + " expected=" + Convert.ToHexString(hash) + " actual=" + Convert.ToHexString(actual));
        File.Delete(path);
        return false;
    }

    /// <summary>Stores the rest of a seekable stream as an object, once; returns its content hash.</summary>
    public byte[] WriteObject(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var start = input.Position;
        var digest = Digest(input);
        var path = ObjectsDirectory + "/" + IndexFile.GetHashedPath(digest);
        if (!File.Exists(path))
        {
            input.Position = start;
            FileUtility.EnsureParentDirectory(path);
            AtomicFile.Write(path, input);
        }
        return digest;
    }

    /// <summary>Stores the rest of a stream as an index object and points the index name's reference file at it.</summary>
    public byte[] WriteIndex(string indexName, Stream input, bool overwrite)
    {
        CheckIndexName(indexName);
        ArgumentNullException.ThrowIfNull(input);
        var referencePath = IndexesDirectory + "/" + indexName;
        if (!overwrite && File.Exists(referencePath))
        {
            throw new IOException("index file already exists:" + referencePath);
        }
        FileUtility.EnsureParentDirectory(referencePath);
        var digest = WriteObject(input);
        AtomicFile.Write(referencePath, new MemoryStream(digest, writable: false));
        return digest;
    }

    /// <summary>SHA-1 of the rest of a stream; one digest at a time per store, under the hasher's lock.</summary>
    byte[] Digest(Stream input)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(DIGEST_BUFFER_SIZE);
        try
        {
            lock (mSha1)
            {
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    mSha1.AppendData(buffer, 0, read);
                }
                return mSha1.GetHashAndReset();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
