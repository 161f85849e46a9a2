/*
 * Runs another program as a child process and exchanges text lines with it. Start launches the
 * process and begins reading both of its output streams before returning. An event handler puts
 * each output line into a BlockingQueue, and ReadLine and ReadUntil take lines out on the caller's
 * thread, with a deadline. The end of the output closes the queue, which wakes a waiting reader.
 * The owner calls Dispose to end the process.
 */
using System.Diagnostics;

namespace Quill.Engines.Peers;

/// <summary>
/// Another engine program spoken to line by line over its standard streams (UCI, GTP), used for
/// cross-checks and matches. Every read has a deadline, so a silent peer fails the caller instead of
/// hanging it.
/// </summary>
public sealed class PeerProcess : IDisposable
{
    readonly Process mProcess;
    readonly BlockingQueue mLines = new();

    PeerProcess(Process process)
    {
        mProcess = process;
        mProcess.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the output, so a waiting reader is released at once and
            // need not sit out its timeout.
            if (e.Data is null)
            {
                mLines.Close();
            }
            else
            {
                mLines.Add(e.Data);
            }
        };
        // Reading begins after the handler is attached, so no early line is lost.
        mProcess.BeginOutputReadLine();
    }

    /// <summary>The full path of a peer program found in the usual places (Debian installs games under /usr/games), or null.</summary>
    public static string? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // Directories from PATH come first, so a program found there wins over one in the two
        // appended directories.
        foreach (string dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries).Append("/usr/games").Append("/usr/local/games"))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    public static PeerProcess Start(string program, params string[] arguments)
    {
        ArgumentNullException.ThrowIfNull(program);
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {program}");
        // Standard error is read and discarded, because a redirected pipe that nobody empties can
        // fill up and block the peer.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return new PeerProcess(process);
    }

    public void Send(string line)
    {
        mProcess.StandardInput.WriteLine(line);
        // Flushed per line, since the peer cannot answer a command that is still buffered here.
        mProcess.StandardInput.Flush();
    }

    /// <summary>The next output line; throws <see cref="TimeoutException"/> after <paramref name="timeout"/>.</summary>
    public string ReadLine(TimeSpan timeout) =>
        mLines.Take(timeout) ?? throw new TimeoutException($"{Path.GetFileName(mProcess.StartInfo.FileName)} said nothing for {timeout.TotalSeconds:F0} s");

    /// <summary>Reads lines until one satisfies <paramref name="last"/>; returns all of them, that one included.</summary>
    public List<string> ReadUntil(Func<string, bool> last, TimeSpan timeout)
    {
        var lines = new List<string>();
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // One deadline covers the entire call, not each line: with 30 s allowed and 12 s gone,
            // the next read waits at most 18 s. A zero wait still returns a line that is already
            // queued.
            TimeSpan left = timeout - watch.Elapsed;
            string line = ReadLine(left > TimeSpan.Zero ? left : TimeSpan.Zero);
            lines.Add(line);
            if (last(line))
            {
                return lines;
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (!mProcess.HasExited)
            {
                // Closing the input tells a peer that reads to the end of its input to finish; one
                // still running after 2 seconds is killed.
                mProcess.StandardInput.Close();
                if (!mProcess.WaitForExit(2000))
                {
                    mProcess.Kill();
                }
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        mProcess.Dispose();
    }

    sealed class BlockingQueue
    {
        readonly Queue<string> mItems = new();
        bool mClosed;

        public void Add(string item)
        {
            lock (mItems)
            {
                mItems.Enqueue(item);
                Monitor.PulseAll(mItems);
            }
        }

        public void Close()
        {
            lock (mItems)
            {
                mClosed = true;
                Monitor.PulseAll(mItems);
            }
        }

        public string? Take(TimeSpan timeout)
        {
            var watch = Stopwatch.StartNew();
            lock (mItems)
            {
                // The count is tested again after each wake-up, since a wait can end by timeout or
                // another reader may have taken the line. It is tested before mClosed, so lines
                // queued before the end are still delivered; null means closed and empty, or out
                // of time.
                while (mItems.Count == 0)
                {
                    TimeSpan left = timeout - watch.Elapsed;
                    if (mClosed || left <= TimeSpan.Zero)
                    {
                        return null;
                    }
                    Monitor.Wait(mItems, left);
                }
                return mItems.Dequeue();
            }
        }
    }
}
