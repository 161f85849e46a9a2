/*
 * Crosses four entry points (ReadIndex, GetWorker, zip extraction and the Publisher constructor)
 * with one list of paths and expects the same verdict from each. A refusal is the entry point's
 * own exception type, or for zips a message in LastError, since extraction runs apart from the
 * caller. After each case the temp directory is searched for anything written beside the root.
 */
using System.IO.Compression;
using Quill.Content.Publish;
using Quill.FileSystems;
using Quill.Tests.FileSystems.Update;
using FrameworkExtractor = Quill.Utilities.BatchZipExtractor;

namespace Quill.Tests.FileSystems;

/// <summary>Every place that takes a relative path from outside refuses the same ones and takes the same ones.</summary>
public sealed class PathGuardTests : IDisposable
{
    readonly TempDirectory mTemp = new();

    public void Dispose() => mTemp.Dispose();

    /// <summary>
    /// Fifteen paths for four callers give 60 cases. The rule goes by segments, not by where the
    /// path ends up: a/../b would stay inside yet is refused, as is the empty segment in a//b,
    /// while ..x and 1.0.3..x pass because their dots are part of a longer name. Backslashes and
    /// drive letters are refused on every platform.
    /// </summary>
    public static TheoryData<string, string, bool> Cases()
    {
        (string Path, bool Inside)[] paths =
        [
            ("../outside", false),
            ("a/../../outside", false),
            ("a/../b", false),
            ("a\\..\\..\\outside", false),
            ("..\\outside", false),
            ("/etc/passwd", false),
            ("\\server\\share", false),
            ("C:\\outside", false),
            ("C:outside", false),
            ("a//b", false),
            ("..", false),
            ("hall/1.0.0", true),
            ("hall/..x/./v", true),
            ("objects/ab/cdef0123", true),
            ("1.0.3..x", true),
        ];
        var data = new TheoryData<string, string, bool>();
        foreach (var caller in new[] { "index name", "worker path", "zip entry", "publisher index" })
        {
            foreach (var (path, inside) in paths)
            {
                data.Add(caller, path, inside);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Refuses_exactly_the_paths_that_leave_the_root(string caller, string path, bool inside)
    {
        EmptyPackage.Ensure();
        var root = mTemp.Combine("root");
        // The last arm serves "publisher index", and would also catch any caller name added to the
        // list without an arm of its own.
        var refused = caller switch
        {
            "index name" => Refuses<ArgumentException>(() => new FileSystem(root).ReadIndex(path)),
            "worker path" => Refuses<ArgumentException>(() => new FileSystem(root).GetWorker(path)),
            "zip entry" => ZipRefuses(path, root),
            _ => Refuses<PublishException>(() => new Publisher(new PublishRequest(root, path, mTemp.Combine("tree")))),
        };
        Assert.Equal(!inside, refused);
        Assert.False(File.Exists(mTemp.Combine("outside")));
        // Only the root and the test's own archive may appear; a/../../outside taken from the root
        // would land here.
        Assert.All(Directory.EnumerateFileSystemEntries(mTemp.Path), entry => Assert.Contains(Path.GetFileName(entry), new[] { "root", "entry.zip" }));
    }

    /// <summary>
    /// Another exception type is not caught, so it fails the test instead of passing for a refusal.
    /// </summary>
    static bool Refuses<T>(Action use) where T : Exception
    {
        try
        {
            use();
            return false;
        }
        catch (T)
        {
            return true;
        }
    }

    bool ZipRefuses(string name, string destination)
    {
        var archive = mTemp.Combine("entry.zip");
        // The block must close before extraction, because disposing the archive writes its central
        // directory.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            // CreateEntry stores the name as given, so paths that leave the root do get into the
            // archive.
            using var stream = zip.CreateEntry(name).Open();
            stream.WriteByte(1);
        }
        var extractor = new FrameworkExtractor();
        extractor.Add(archive, destination);
        extractor.Start();
        Assert.True(extractor.Join(TimeSpan.FromMinutes(1)));
        // No error, or an error with other wording, counts as not refused.
        return extractor.LastError?.Contains("outside the destination", StringComparison.Ordinal) == true;
    }
}
