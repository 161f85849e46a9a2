using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Quill.Logging;

namespace Quill.FileSystems;

/// <summary>
/// Read access to the built-in content under "assets/" in the application package. The archive's
/// directory is listed once, on first use; every use of the archive happens under one lock, so
/// reads may come from any thread and extractions are serialised.
/// </summary>
public static class StreamingAssets
{
    const string mPrefix = "assets/";
    const string PACKAGE_NAME = "base.apk";

    static readonly object mLock = new();
    static readonly Log mLog = LogManager.GetLogger(typeof(StreamingAssets));
    static readonly Dictionary<string, ZipArchiveEntry> mEntries = new(StringComparer.Ordinal);
    static ZipArchive? mZipFile;
    static bool mListed;

    /// <summary>The bytes of the built-in file at a relative path, or null when there is none.</summary>
    public static byte[]? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        EnsureListed();
        lock (mLock)
        {
            if (!mEntries.TryGetValue(path, out var entry))
            {
                return null;
            }
            if (entry.Length > Array.MaxLength)
            {
                throw new InvalidDataException($"[StreamingAssets]{path} is too large to load ({entry.Length} bytes)");
            }
            var bytes = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    public static bool Exists(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        EnsureListed();
        lock (mLock)
        {
            return mEntries.ContainsKey(path);
        }
    }

    /// <summary>The package path the listing reads: the reported path, or "base.apk" beside it.</summary>
    public static string? ResolvePackagePath(string reported)
    {
        ArgumentNullException.ThrowIfNull(reported);
        if (reported.Contains(PACKAGE_NAME, StringComparison.Ordinal))
        {
            return reported;
        }
        var slash = reported.LastIndexOf('/');
        return slash <= 0 ? null : reported[..slash] + "/" + PACKAGE_NAME;
    }

    /// <summary>Closes the archive and forgets the listing; the next use lists the package again.</summary>
    internal static void Reset()
    {
        lock (mLock)
        {
            mZipFile?.Dispose();
            mZipFile = null;
            mEntries.Clear();
            Volatile.Write(ref mListed, false);
        }
    }

    static void EnsureListed()
    {
        if (Volatile.Read(ref mListed))
        {
            return;
        }
        // Lines are written after the lock is released: a logger's first use reads the configuration,
        // which reads this package, so logging under the lock could deadlock with another thread.
        var lines = new List<(bool IsError, string Text)>();
        try
        {
            lock (mLock)
            {
                if (mListed)
                {
                    return;
                }
                // Marked first: when opening or listing fails the error reaches this caller once, and
                // later calls see an empty index instead of retrying a broken package on every lookup.
                mListed = true;
                List(lines);
            }
        }
        finally
        {
            foreach (var (isError, text) in lines)
            {
                if (isError)
                {
                    mLog.Error(text);
                }
                else
                {
                    mLog.Info(text);
                }
            }
        }
    }

    static void List(List<(bool IsError, string Text)> lines)
    {
        var reported = Engine.Application.PackagePath.Replace('\\', '/');
        var packagePath = ResolvePackagePath(reported);
        if (packagePath is null)
        {
            lines.Add((true, "[StreamingAssets]dataPath异常：" + reported));
            return;
        }
        var watch = Stopwatch.StartNew();
        var zip = ZipFile.OpenRead(packagePath);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.StartsWith(mPrefix, StringComparison.Ordinal))
            {
                mEntries[entry.FullName[mPrefix.Length..]] = entry;
            }
        }
        mZipFile = zip;
        if (mEntries.Count == 0)
        {
            lines.Add((true, "[StreamingAssets]加载文件索引异常，列出目录：" + packagePath));
            foreach (var entry in zip.Entries)
            {
                lines.Add((false, "[StreamingAssets]" + entry.FullName));
            }
            return;
        }
        lines.Add((false, string.Format(CultureInfo.InvariantCulture, "[StreamingAssets]共加载{0}个文件索引 耗时{1}ms",
            mEntries.Count, watch.Elapsed.TotalMilliseconds)));
    }
}
