using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quill.FileSystems;

/// <summary>
/// Linux's way to write a file whole or not at all: the bytes go to a file without a name in the
/// target's directory, which is linked under the name once complete. The file system does less for
/// that than for a named temporary file and a rename (one entry of the directory changes, not three),
/// and a crash leaves nothing behind.
/// </summary>
static partial class UnnamedFile
{
    const int O_WRONLY = 1;
    const int O_CLOEXEC = 0x80000;
    const int AT_FDCWD = -100;
    const int AT_SYMLINK_FOLLOW = 0x400;
    const int CREATE_MODE = 438; // 0666, less the process's umask, as .NET creates files

    // The flag combines a value of its own with the directory flag, whose value differs between the architectures.
    static readonly int mTemporaryFileFlag = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 0x410000,
        Architecture.Arm64 => 0x404000,
        _ => 0,
    };

    // The link is made through the descriptor's name under /proc, which needs no privilege.
    static readonly bool mIsSupported = (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid())
        && mTemporaryFileFlag != 0 && Directory.Exists("/proc/self/fd");

    /// <summary>
    /// Writes <paramref name="content"/> under <paramref name="path"/> through an unnamed file; false,
    /// with nothing written, when that is not possible (no such files on this system or file system, the
    /// directory missing or not writable, a file of that name already there), so the caller writes it
    /// the named way. A failure to write the bytes (a full disk) is thrown, and leaves no file.
    /// </summary>
    /// <param name="durable">Puts the bytes on the disk before the file gets its name.</param>
    public static bool TryWrite(string path, ReadOnlySpan<byte> content, bool durable)
    {
        if (!mIsSupported)
        {
            return false;
        }
        var fullPath = Path.GetFullPath(path);
        var fd = open(Path.GetDirectoryName(fullPath)!, mTemporaryFileFlag | O_WRONLY | O_CLOEXEC, CREATE_MODE);
        if (fd < 0)
        {
            // A kernel or file system without unnamed files refuses at once; the named way then reports the faults that are real.
            return false;
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        RandomAccess.Write(handle, content, 0);
        if (durable)
        {
            RandomAccess.FlushToDisk(handle);
        }
        // Fails when the name exists (a link never replaces a file) or the directory has gone meanwhile.
        return linkat(AT_FDCWD, "/proc/self/fd/" + fd, AT_FDCWD, fullPath, AT_SYMLINK_FOLLOW) == 0;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string pathname, int flags, int mode);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int linkat(int olddirfd, string oldpath, int newdirfd, string newpath, int flags);
}
