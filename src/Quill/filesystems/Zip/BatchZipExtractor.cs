namespace Quill.Utilities;

/// <summary>
/// Unpacks zip archives, each into its own directory, on a dedicated thread, with one progress
/// fraction over all entries. The progress shows 1 after each archive is done.
/// </summary>
public sealed class BatchZipExtractor
{
    readonly ZipBatch mBatch = new(completesPerArchive: true);

    public bool IsDone => mBatch.IsDone;

    public string? LastError => mBatch.LastError;

    public float Progress => mBatch.Progress;

    /// <summary>Opens the archive now (a missing or invalid one fails here) and queues it.</summary>
    public void Add(string srcPath, string dstPath) => mBatch.Add(srcPath, dstPath);

    public void Start() => mBatch.Start();

    internal bool Join(TimeSpan timeout) => mBatch.Join(timeout);
}
