using System.Runtime.InteropServices;

namespace Quill.FileSystems;

/// <summary>
/// The few file-system calls .NET does not offer and the store's durability rests on: a rename that
/// refuses to cross file systems (instead of silently copying onto the final name), and the flush of
/// a directory's entries after renames into it.
/// </summary>
static partial class DiskSync
{
    const int EXDEV = 18;
    const int ENOSPC = 28;
    const int WINDOWS_HANDLE_DISK_FULL = 39;
    const int WINDOWS_DISK_FULL = 112;

    /// <summary>
    /// Renames <paramref name="source"/> over <paramref name="destination"/> when both are on one file
    /// system; false, with nothing changed, when they are not (the caller then copies).
    /// </summary>
    public static bool TryRename(string source, string destination)
    {
        if (OperatingSystem.IsWindows())
        {
            if (!string.Equals(Path.GetPathRoot(Path.GetFullPath(source)), Path.GetPathRoot(Path.GetFullPath(destination)), StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
            File.Move(source, destination, overwrite: true);
            return true;
        }
        if (rename(source, destination) == 0)
        {
            return true;
        }
        var errno = Marshal.GetLastPInvokeError();
        if (errno == EXDEV)
        {
            return false;
        }
        throw Failure(errno, "rename " + source + " => " + destination);
    }

    /// <summary>Puts a directory's entries on disk; Windows journals them itself.</summary>
    public static void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var fd = open(directory, 0);
        if (fd < 0)
        {
            throw Failure(Marshal.GetLastPInvokeError(), "open " + directory);
        }
        try
        {
            if (fsync(fd) != 0)
            {
                throw Failure(Marshal.GetLastPInvokeError(), "flush " + directory);
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    /// <summary>Whether a failure, or one it wraps, is a full disk.</summary>
    public static bool IsDiskFull(Exception? error)
    {
        for (var e = error; e != null; e = e.InnerException)
        {
            if (e is IOException io && IsDiskFullCode(io.HResult))
            {
                return true;
            }
        }
        return false;
    }

    static bool IsDiskFullCode(int hresult) => OperatingSystem.IsWindows()
        ? (hresult & 0xFFFF) is WINDOWS_DISK_FULL or WINDOWS_HANDLE_DISK_FULL
        : hresult == ENOSPC;

    // Raw errno as the code, as .NET's own I/O errors carry it on these systems.
    static IOException Failure(int errno, string what) => new(Marshal.GetPInvokeErrorMessage(errno) + ": " + what, errno);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int rename(string oldpath, string newpath);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string pathname, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
