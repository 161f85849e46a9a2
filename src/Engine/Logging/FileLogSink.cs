/*
 * Appends each console entry to a file as a formatted line, through a writer opened in the
 * constructor and owned until disposal. Writing and disposal share one lock, so lines from several
 * threads don't mix and the writer is never closed in the middle of a line.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Appends console log entries to a UTF-8 text file, one line per entry with time and severity.
/// Lines are flushed as written so a crash loses nothing already logged.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly object mLock = new();
    readonly StreamWriter mWriter;
    readonly TimeProvider mClock;
    bool mIsDisposed;

    public FileLogSink(string path, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // The path is made absolute first, so a bare file name yields the current directory; a
        // root path yields null and skips the creation.
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        Path = path;
        mClock = clock ?? TimeProvider.System;
        // Sharing lets other processes read, write, rename or delete the log while it is open
        // here.
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        mWriter = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogType type, string message, object? context)
    {
        var stamp = mClock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var severity = type switch
        {
            LogType.Warning => "W",
            LogType.Error => "E",
            _ => "I",
        };
        var line = context is null ? $"{stamp} {severity} {message}" : $"{stamp} {severity} {message} ({context})";
        lock (mLock)
        {
            // Late entries are dropped silently instead of throwing, since a thread in Debug.Write
            // may still hold a sink list read before this sink was removed.
            if (!mIsDisposed)
            {
                mWriter.WriteLine(line);
            }
        }
    }

    public void Dispose()
    {
        lock (mLock)
        {
            if (mIsDisposed)
            {
                return;
            }
            mIsDisposed = true;
            mWriter.Dispose();
        }
    }
}
