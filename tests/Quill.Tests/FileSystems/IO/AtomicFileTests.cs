/*
 * Checks AtomicFile.Write against real files: replacing or creating a file, a directory that is
 * absent, and a disk that fills up during the write. Each test gets a fresh temporary directory
 * from the field initializer and removes it in Dispose. Besides the bytes at the target path, the
 * tests look at the directory listing, because a leftover staging file would not show in the
 * target's content.
 */
using Quill.FileSystems;
using Quill.Tests.Support;

namespace Quill.Tests.FileSystems;

public sealed class AtomicFileTests : IDisposable
{
    static readonly byte[] CONTENT = [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7))];

    readonly TempDirectory mDirectory = new();

    public void Dispose() => mDirectory.Dispose();

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Bytes_replace_the_file_whole_and_leave_nothing_else_behind(bool existing, bool durable)
    {
        var path = mDirectory.Combine("picture");
        if (existing)
        {
            // The old file is longer than the new content, 20,000 bytes against 5,000, so a write
            // that reused it without cutting it would leave a tail and fail the comparison.
            File.WriteAllBytes(path, new byte[20_000]);
        }

        AtomicFile.Write(path, CONTENT, durable);

        Assert.Equal(CONTENT, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(mDirectory.Path).Select(p => p.Replace('\\', '/')));
    }

    [Fact]
    public void Bytes_for_a_missing_directory_report_the_directory()
    {
        var path = mDirectory.Combine("gone/picture");

        Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.Write(path, CONTENT, durable: false));
        Assert.False(Directory.Exists(mDirectory.Combine("gone")));
    }

    [SmallDiskFact]
    public void Bytes_that_do_not_fit_on_the_disk_leave_the_old_file_and_no_part_of_the_new_one()
    {
        using var disk = SmallDisk.Mount(mDirectory.Combine("disk"), 64);
        var path = disk.Path + "/picture";
        // This first write must fit, since it supplies the old content that has to survive the
        // failed one.
        AtomicFile.Write(path, CONTENT, durable: false);

        var error = Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, new byte[200_000], durable: false));

        Assert.True(DiskSync.IsDiskFull(error), error.ToString());
        Assert.Equal(CONTENT, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(disk.Path));
    }
}
