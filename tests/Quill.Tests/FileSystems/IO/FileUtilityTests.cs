/*
 * Exercises FileUtility's copying and deleting and PathUtility's separator conversion on real
 * files. Each test builds its own tree through Write under a root named by a fresh GUID, and
 * Dispose deletes that root with the same DeleteDirectory that one of the tests checks.
 */
using Quill.Utilities;

namespace Quill.Tests.FileSystems;

public sealed class FileUtilityTests : IDisposable
{
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "quill-files-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The separator theory never creates the root, so its absence is normal here.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(mRoot))
        {
            FileUtility.DeleteDirectory(mRoot);
        }
    }

    [Fact]
    public void CopyDirectory_CopiesTheTreeAndReplacesOnlyWhenAsked()
    {
        var source = Path.Combine(mRoot, "src");
        Write(Path.Combine(source, "a.txt"), "a");
        Write(Path.Combine(source, "sub", "deep", "b.txt"), "b");
        var target = Path.Combine(mRoot, "dst");
        Write(Path.Combine(target, "a.txt"), "old");

        // The target already holds a.txt, so copying without overwrite must throw; the second call
        // then replaces "old" with "a" in the same target.
        Assert.Throws<IOException>(() => FileUtility.CopyDirectory(source, target, copySubDirectories: true, overwrite: false));
        FileUtility.CopyDirectory(source, target, copySubDirectories: true, overwrite: true);
        // The flat copy goes to a new directory, so the absence of "sub" there can only come from
        // copySubDirectories being false.
        FileUtility.CopyDirectory(source, Path.Combine(mRoot, "flat"), copySubDirectories: false, overwrite: false);

        Assert.Equal("a", File.ReadAllText(Path.Combine(target, "a.txt")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(target, "sub", "deep", "b.txt")));
        Assert.False(Directory.Exists(Path.Combine(mRoot, "flat", "sub")));
        var missing = Path.Combine(mRoot, "missing");
        var error = Assert.Throws<DirectoryNotFoundException>(() => FileUtility.CopyDirectory(missing, target, true, true));
        Assert.Equal("Source directory does not exist or could not be found: " + missing, error.Message);
    }

    [Fact]
    public void CopyFile_CreatesTheDestinationDirectoryAndRefusesToReplaceUnlessAsked()
    {
        var source = Path.Combine(mRoot, "a.txt");
        Write(source, "a");
        var target = Path.Combine(mRoot, "x", "y", "a.txt");

        FileUtility.CopyFile(source, target, overwrite: false);
        // The first copy created x/y and the file, so the same call now meets an existing
        // destination. The source changes to "b" before the overwriting copy, which lets the final
        // read tell a real replacement from the earlier copy.
        Assert.Throws<IOException>(() => FileUtility.CopyFile(source, target, overwrite: false));
        Write(source, "b");
        FileUtility.CopyFile(source, target, overwrite: true);

        Assert.Equal("b", File.ReadAllText(target));
    }

    [Fact]
    public void DeleteDirectory_RemovesReadOnlyContentAndIgnoresMissingDirectories()
    {
        var file = Path.Combine(mRoot, "ro", "inner", "locked.txt");
        Write(file, "x");
        File.SetAttributes(file, FileAttributes.ReadOnly);
        // The directory is marked as well as the file, because on Unix a read-only directory
        // refuses the removal of its entries even when the files themselves are writable.
        new DirectoryInfo(Path.Combine(mRoot, "ro", "inner")).Attributes |= FileAttributes.ReadOnly;

        FileUtility.DeleteDirectory(Path.Combine(mRoot, "ro"));
        // The test passes here only if deleting a directory that was never created returns without
        // throwing.
        FileUtility.DeleteDirectory(Path.Combine(mRoot, "never"));

        Assert.False(Directory.Exists(Path.Combine(mRoot, "ro")));
    }

    [Theory]
    [InlineData(@"a\b\c.lua", "a/b/c.lua")]
    [InlineData("a/b/c.lua", "a/b/c.lua")]
    [InlineData("", "")]
    public void FormatSeperator_TurnsBackslashesIntoSlashes(string path, string expected) =>
        Assert.Equal(expected, PathUtility.FormatSeperator(path));

    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
