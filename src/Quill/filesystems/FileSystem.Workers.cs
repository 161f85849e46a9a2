using System.Collections.Concurrent;
using Quill.Http;

namespace Quill.FileSystems;

public partial class FileSystem
{
    readonly ConcurrentDictionary<string, Worker> mWorkers = new(StringComparer.Ordinal);

    /// <summary>The HTTP client of this store's workers.</summary>
    internal HttpTransport DownloadTransport
    {
        get => Objects.Transport;
        set => Objects.Transport = value;
    }

    /// <summary>The clock of this store's retry waits, speeds and index time limit.</summary>
    internal TimeProvider DownloadClock
    {
        get => Objects.Clock;
        set => Objects.Clock = value;
    }

    /// <summary>
    /// The one download worker of a relative path ("objects/" + hashed path or "indexes/" + name),
    /// created on first request; a path that would leave the store root is refused.
    /// </summary>
    public Worker GetWorker(string relativePath)
    {
        Worker.CheckRelativePath(Root, relativePath);
        if (mWorkers.TryGetValue(relativePath, out var worker))
        {
            return worker;
        }
        // A lock rather than GetOrAdd alone: its factory may run twice, and a worker announces itself.
        lock (mWorkers)
        {
            return mWorkers.GetOrAdd(relativePath, path => new Worker(Objects, path));
        }
    }
}
