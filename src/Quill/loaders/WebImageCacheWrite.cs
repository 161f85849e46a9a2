namespace Quill.Loaders;

/// <summary>One write of a picture to the web image cache, made on a worker thread; its failure is kept for the main thread to log.</summary>
sealed class WebImageCacheWrite(string path, long limitBytes)
{
    volatile bool mIsDone;

    public bool IsDone => mIsDone;

    /// <summary>What stopped the write, once done; null when the picture is in the cache.</summary>
    public Exception? Failure { get; private set; }

    public void Write(byte[] bytes)
    {
        try
        {
            WebImageCache.Write(path, bytes, limitBytes);
        }
        catch (Exception e)
        {
            // A failed write costs only the cache; the picture is still shown.
            Failure = e;
        }
        mIsDone = true;
    }
}
