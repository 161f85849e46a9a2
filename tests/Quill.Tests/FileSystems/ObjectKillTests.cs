using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Quill.FileSystems;

namespace Quill.Tests.FileSystems;

/// <summary>
/// A child process writes objects and is killed at random moments; whatever it left behind, no
/// object name may ever show anything but the bytes that hash to it.
/// </summary>
public sealed class ObjectKillTests : IDisposable
{
    const int KILLS = 50;
    static readonly TimeSpan mChildTimeout = TimeSpan.FromMinutes(1);

    readonly TempDirectory mTemp = new();

    public void Dispose() => mTemp.Dispose();

    [Fact]
    public async Task Killed_writer_never_leaves_a_truncated_object()
    {
        var root = mTemp.Combine("bfs");
        var random = new Random(1223);
        for (var run = 0; run < KILLS; run++)
        {
            using var child = StartWriter(root, run);
            for (var stored = random.Next(1, 4); stored > 0; stored--)
            {
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(mChildTimeout);
                if (line is null)
                {
                    Assert.Fail("the writer stopped: " + await child.StandardError.ReadToEndAsync());
                }
            }
            // A random amount of work before the kill moves it around inside the next object's write.
            Thread.SpinWait(random.Next(0, 2_000_000));
            child.Kill();
            await child.WaitForExitAsync().WaitAsync(mChildTimeout);
        }

        var objects = 0;
        foreach (var file in Directory.GetFiles(root + "/objects", "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(root + "/objects", file).Replace('\\', '/');
            if (name.EndsWith(".tmp", StringComparison.Ordinal))
            {
                // An interrupted write's staging file; it never carries an object's name.
                continue;
            }
            Assert.Equal(name, IndexFile.GetHashedPath(SHA1.HashData(File.ReadAllBytes(file))));
            objects++;
        }
        Assert.True(objects >= KILLS, $"only {objects} objects were written");
    }

    static Process StartWriter(string root, int seed)
    {
        var host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            // The writer stops when its input closes, so it dies with this test run.
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quill.StoreWriter.dll"));
        start.ArgumentList.Add(root);
        start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        return Process.Start(start)!;
    }
}
