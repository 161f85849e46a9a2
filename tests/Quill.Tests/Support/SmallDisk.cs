using System.Diagnostics;

namespace Quill.Tests.Support;

/// <summary>
/// A tiny file system of its own (a size-limited tmpfs) mounted on a directory, so a test can fill a
/// disk and put two paths on different file systems. Needs the right to mount (root, as on CI).
/// </summary>
sealed class SmallDisk : IDisposable
{
    static readonly Lazy<string?> mUnavailable = new(Probe);

    SmallDisk(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>Why no small disk can be mounted here, or none when one can.</summary>
    public static string? Unavailable => mUnavailable.Value;

    public static SmallDisk Mount(string path, int kibibytes)
    {
        Directory.CreateDirectory(path);
        var error = RunMount(path, kibibytes);
        if (error is not null)
        {
            throw new InvalidOperationException("mounting a small disk on " + path + " failed: " + error);
        }
        return new SmallDisk(path);
    }

    public void Dispose() => Run("umount", "-l", Path);

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "small disks are tmpfs mounts, a Linux feature";
        }
        var probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quill-smalldisk-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            var error = RunMount(probe, 64);
            if (error is null)
            {
                Run("umount", "-l", probe);
            }
            return error is null ? null : "cannot mount a tmpfs here (run as root, as CI does): " + error;
        }
        finally
        {
            Directory.Delete(probe);
        }
    }

    static string? RunMount(string path, int kibibytes) =>
        Run("mount", "-t", "tmpfs", "-o", "size=" + kibibytes + "k", "tmpfs", path);

    static string? Run(string program, params string[] arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : error.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}
