/*
 * Frees disk space in two passes whose order matters: old index reference files go first, then the
 * objects that no surviving reference reaches. OnExecute groups and trims the references, lets
 * KeepIndex collect the hashed paths the survivors need, and deletes the object files outside that
 * set. Matching is by ordinal string, so RelativePath must spell a file exactly as the hashed
 * paths do, with "/" after the first two digits.
 */
using Quill.Utilities;

namespace Quill.FileSystems;

public partial class FileSystem
{
    /// <summary>
    /// Keeps the newest <c>preserve</c> index versions of each index group (the directory part of
    /// an index name) and deletes every persistent object no remaining index refers to.
    /// </summary>
    public sealed class PruneJob : Job
    {
        readonly int mPreserve;

        public PruneJob(FileSystem fs, int preserve) : base(fs)
        {
            mPreserve = preserve;
        }

        protected override Task OnExecute()
        {
            mLog.InfoFormat("[FileSystem]开始清理文件系统，保留版本数={0}", mPreserve);
            var indexes = Objects.IndexesDirectory;
            var groups = ListFiles(indexes).GroupBy(file => GroupOf(indexes, file)).ToList();
            foreach (var group in groups)
            {
                // Age is the reference file's last write time, not its name; the sort is stable,
                // so equal times stay in ListFiles' ordinal order. With three references and
                // mPreserve 2 the oldest goes; with zero or less, Skip passes over nothing and the
                // whole group goes.
                foreach (var file in group.OrderByDescending(File.GetLastWriteTimeUtc).Skip(mPreserve))
                {
                    mLog.Info("[FileSystem]删除低版本索引：" + RelativePath(indexes, file));
                    File.Delete(file);
                }
            }
            Progress = 0.2f;

            var keep = new HashSet<string>(StringComparer.Ordinal);
            // Listed afresh, so references deleted above no longer hold their objects.
            foreach (var file in ListFiles(indexes))
            {
                KeepIndex(file, keep);
            }
            Progress = 0.5f;

            var objects = Objects.ObjectsDirectory;
            var delete = new List<string>();
            foreach (var file in ListFiles(objects))
            {
                if (!keep.Contains(RelativePath(objects, file)))
                {
                    delete.Add(file);
                    mLog.Verbose("[FileSystem]待清理：" + file);
                }
            }
            mLog.InfoFormat("[FileSystem]共{0}个文件待清理", delete.Count);
            for (var k = 0; k < delete.Count; k++)
            {
                // With 4 files, k = 2 gives 0.5 + 1 / 4 = 0.75; an empty list never reaches the
                // division.
                Progress = 0.5f + 0.5f * k / delete.Count;
                File.Delete(delete[k]);
            }
            mLog.Info("[FileSystem]文件系统清理完成");
            Progress = 1;
            return Task.CompletedTask;
        }

        void KeepIndex(string referenceFile, HashSet<string> keep)
        {
            try
            {
                var hashedPath = IndexFile.GetHashedPath(File.ReadAllBytes(referenceFile));
                if (!File.Exists(Objects.ObjectsDirectory + "/" + hashedPath))
                {
                    return;
                }
                var (index, _) = Objects.ReadPersistentIndex(referenceFile);
                // Index objects lie in the same tree as the content they list, so the index's own
                // path must be kept too.
                keep.Add(hashedPath);
                foreach (var entry in index)
                {
                    keep.Add(entry.HashedPath);
                }
            }
            catch (Exception e)
            {
                mLog.ErrorFormat("[FileSystem]加载索引文件失败：{0} e={1}", referenceFile, e);
            }
        }

        static string[] ListFiles(string directory)
        {
            var files = Directory.GetFiles(directory, "*", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }

        static string RelativePath(string directory, string file) =>
            PathUtility.FormatSeperator(Path.GetRelativePath(directory, file));

        // Reference files lying directly in "indexes" belong to no group; pruning stops before deleting anything.
        static string GroupOf(string indexes, string file)
        {
            // For "a/b/7" the last slash is at 3, so the group is "a/b".
            var name = RelativePath(indexes, file);
            var slash = name.LastIndexOf('/');
            return slash > 0 ? name[..slash] : throw new InvalidDataException("index reference file has no index group: " + name);
        }
    }
}
