using Quill.Utilities;

namespace Marlow.Hall.Utilities;

/// <summary>
/// The hall's batch zip extractor: like the framework's, except that the progress rises steadily
/// over all archives and reaches 1 only after the last one.
/// </summary>
public sealed class BatchZipExtractor
{
    readonly ZipBatch mBatch = new(completesPerArchive: false);

    public bool IsDone => mBatch.IsDone;

    public string? LastError => mBatch.LastError;

    public float Progress => mBatch.Progress;

    /// <summary>Opens the archive now (a missing or invalid one fails here) and queues it.</summary>
    public void Add(string srcPath, string dstPath) => mBatch.Add(srcPath, dstPath);

    public void Start() => mBatch.Start();

    internal bool Join(TimeSpan timeout) => mBatch.Join(timeout);
}
