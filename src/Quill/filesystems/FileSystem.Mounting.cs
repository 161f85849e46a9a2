using Quill.Utilities;

namespace Quill.FileSystems;

public partial class FileSystem
{
    /// <summary>Mounts an index as the new top layer; <paramref name="check"/> requires every plain entry's object.</summary>
    public void Mount(string indexName, bool check)
    {
        CheckIndexName(indexName);
        if (mMountedMap.ContainsKey(indexName))
        {
            return;
        }
        mLog.Debug("[FileSystem]挂载索引： " + indexName);
        byte[] reference;
        using (var referenceStream = Objects.Open(mCategoryIndexes, indexName)
            ?? throw new FileNotFoundException("index file not found:" + indexName))
        {
            reference = ReadToEnd(referenceStream);
        }
        using var indexStream = Objects.Open(mCategoryObjects, IndexFile.GetHashedPath(reference))
            ?? throw new FileNotFoundException("index ref not found:" + indexName);
        var layer = new IndexLayer(Objects, indexName, IndexFile.Read(indexStream));
        layer.Mount(check);
        mMountedMap.Add(indexName, layer);
        mMountedLayers.Add(layer);
    }

    /// <summary>Removes a layer and closes its packages; a name that is not mounted is ignored.</summary>
    public void Unmount(string indexName)
    {
        mLog.Debug("[FileSystem]卸载索引：" + indexName);
        if (indexName is not null && mMountedMap.Remove(indexName, out var layer))
        {
            layer.Unmount();
            mMountedLayers.Remove(layer);
        }
    }

    public void UnmountAll()
    {
        foreach (var layer in mMountedLayers.ToArray())
        {
            Unmount(layer.Name);
        }
    }

    /// <summary>A readable stream of a logical file from the newest layer that has it, or none; the caller closes it.</summary>
    public Stream? Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = XXHash64.Hash(path, 0);
        for (var i = mMountedLayers.Count - 1; i >= 0; i--)
        {
            var stream = mMountedLayers[i].Open(key);
            if (stream is not null)
            {
                return stream;
            }
        }
        return null;
    }

    /// <summary>Whether any layer lists the logical file; objects are not looked at.</summary>
    public bool Exists(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = XXHash64.Hash(path, 0);
        for (var i = mMountedLayers.Count - 1; i >= 0; i--)
        {
            if (mMountedLayers[i].Exists(key))
            {
                return true;
            }
        }
        return false;
    }

    public byte[]? ReadAllBytes(string path)
    {
        using var stream = Open(path);
        return stream is null ? null : ReadToEnd(stream);
    }

    /// <summary>The whole file as text: UTF-8 unless a byte order mark says otherwise.</summary>
    public string? ReadAllText(string path)
    {
        using var stream = Open(path);
        if (stream is null)
        {
            return null;
        }
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    static byte[] ReadToEnd(Stream stream)
    {
        var bytes = new byte[stream.Length - stream.Position];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
