namespace Quill.FileSystems;

public partial class FileSystem
{
    /// <summary>
    /// Verifies every persistent object the local indexes list, each distinct object once, and
    /// deletes index reference files whose index cannot be read from the persistent tree.
    /// </summary>
    public sealed class RepairJob(FileSystem fs) : Job(fs)
    {
        protected override Task OnExecute()
        {
            mLog.Info("[FileSystem]开始校验文件系统");
            var files = Directory.GetFiles(Objects.IndexesDirectory, "*", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < files.Length; i++)
            {
                Progress = (float)i / files.Length;
                try
                {
                    var (index, hashedPath) = Objects.ReadPersistentIndex(files[i]);
                    seen.Add(hashedPath);
                    foreach (var entry in index)
                    {
                        if (seen.Add(entry.HashedPath))
                        {
                            Objects.Check(entry.Hash, entry.Size, removeBroken: true);
                        }
                    }
                }
                catch (Exception)
                {
                    // Whatever stops this index from being read makes its reference useless.
                    File.Delete(files[i]);
                }
            }
            mLog.Info("[FileSystem]文件系统校验完成");
            Progress = 1;
            return Task.CompletedTask;
        }
    }
}
