using Quill.Logging;

namespace Quill.FileSystems;

public partial class FileSystem
{
    /// <summary>
    /// One mounted index: its own entries first, then the files inside its packages, packages in
    /// index order. Holds the packages' streams open until unmounted.
    /// </summary>
    public sealed class IndexLayer
    {
        const int PKG_BUFFER_SIZE = 40960;

        static readonly Log mLog = LogManager.GetLogger(typeof(IndexLayer));

        // The index's own map: an index is immutable and already keeps the later of two equal keys.
        Dictionary<ulong, IndexEntry> mEntryMap;
        readonly ObjectStore mObjects;
        readonly IndexFile mIndex;
        readonly List<PkgFile> mPkgFiles = [];

        internal IndexLayer(ObjectStore objects, string name, IndexFile index)
        {
            mObjects = objects;
            Name = name;
            mIndex = index;
            mEntryMap = index.PathToEntry;
        }

        public string Name { get; }

        /// <summary>Opens the packages of the index and, under <paramref name="check"/>, requires every plain object.</summary>
        public void Mount(bool check)
        {
            try
            {
                foreach (var entry in mIndex)
                {
                    if (entry.Type == IndexEntryType.Pkg)
                    {
                        var stream = mObjects.Open(mCategoryObjects, entry.HashedPath)
                            ?? throw new FileNotFoundException("pkg '" + entry.HashedPath + "' in index file '" + Name + "' not exists");
                        mPkgFiles.Add(OpenPackage(stream));
                    }
                    else if (check && !mObjects.Check(entry.Hash, entry.Size, removeBroken: false))
                    {
                        throw new FileNotFoundException("entry '" + entry.HashedPath + "' in index file '" + Name + "' not exists");
                    }
                }
            }
            catch
            {
                // A layer that failed to mount is never recorded, so nothing else would close what it opened.
                Unmount();
                throw;
            }
        }

        public void Unmount()
        {
            foreach (var package in mPkgFiles)
            {
                package.Dispose();
            }
            mPkgFiles.Clear();
            mEntryMap = [];
        }

        public Stream? Open(ulong pathHash)
        {
            if (mEntryMap.TryGetValue(pathHash, out var entry))
            {
                var stream = mObjects.Open(mCategoryObjects, entry.HashedPath);
                if (stream is null)
                {
                    mLog.ErrorFormat("[IndexLayer]文件系统异常 {0:x}索引项存在但文件流不存在", pathHash);
                }
                return stream;
            }
            foreach (var package in mPkgFiles)
            {
                var block = package.Read(pathHash);
                if (block is not null)
                {
                    return block;
                }
            }
            return null;
        }

        public bool Exists(ulong pathHash)
        {
            if (mEntryMap.ContainsKey(pathHash))
            {
                return true;
            }
            foreach (var package in mPkgFiles)
            {
                if (package.Exists(pathHash))
                {
                    return true;
                }
            }
            return false;
        }

        static PkgFile OpenPackage(Stream stream)
        {
            try
            {
                return PkgFile.Read(stream, PKG_BUFFER_SIZE);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
    }
}
