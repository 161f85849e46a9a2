/*
 * Makes a small shell script the opener in the desktop settings and waits for the file it leaves;
 * the argument count comes first, so an address split into several arguments would show.
 */
using Quill.Platform.Desktop;
using Quill.Tests.Support;

namespace Quill.Tests.Native;

/// <summary>A shell script as the desktop's opener of web pages, writing its argument count and arguments one a line.</summary>
static class RecordingOpener
{
    public static DesktopNativeSettings Settings(DesktopNativeSettings settings, TempTree temp, string record)
    {
        // Written under another name and then renamed, so a waiting test never sees the record
        // half written.
        var opener = temp.Write("opener.sh", System.Text.Encoding.UTF8.GetBytes($"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{record}.part'\nmv '{record}.part' '{record}'\n"));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return settings with { UrlOpener = opener };
    }

    public static string[] WaitForLines(string path)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The opener runs as its own process, hence real time here and not stepped frames.
        while (!File.Exists(path))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the opener never ran");
            Thread.Sleep(20);
        }
        return File.ReadAllLines(path);
    }
}
