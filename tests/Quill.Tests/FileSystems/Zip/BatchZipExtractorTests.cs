/*
 * Runs two batch zip extractors, one from the framework and one from the hall, through the same
 * cases and pins down where they differ. Each is wrapped in an Extractor record of delegates,
 * chosen by a kind string that the theories supply. A test builds its archives in a temporary
 * directory, queues them with Add, calls Start and then Finish, which waits for the work to end.
 * Errors during extraction are read from LastError, so they are checked only after Finish.
 */
using System.IO.Compression;
using System.Text;
using HallExtractor = Marlow.Hall.Utilities.BatchZipExtractor;
using FrameworkExtractor = Quill.Utilities.BatchZipExtractor;

namespace Quill.Tests.FileSystems;

public sealed class BatchZipExtractorTests : IDisposable
{
    readonly TempDirectory mTemp = new();

    public void Dispose() => mTemp.Dispose();

    /// <summary>The two extractor classes behind one shape, so each case runs against both.</summary>
    public sealed record Extractor(string Name, Action<string, string> Add, Action Start, Func<float> Progress,
        Func<bool> IsDone, Func<string?> LastError, Func<TimeSpan, bool> Join)
    {
        public override string ToString() => Name;

        /// <summary>
        /// Join returns false if the work is still running after a minute, so a stuck extractor
        /// fails the test instead of hanging the run.
        /// </summary>
        public void Finish()
        {
            Assert.True(Join(TimeSpan.FromMinutes(1)));
            Assert.True(IsDone());
        }
    }

    static Extractor Framework()
    {
        var x = new FrameworkExtractor();
        return new("framework", x.Add, x.Start, () => x.Progress, () => x.IsDone, () => x.LastError, x.Join);
    }

    static Extractor Hall()
    {
        var x = new HallExtractor();
        return new("hall", x.Add, x.Start, () => x.Progress, () => x.IsDone, () => x.LastError, x.Join);
    }

    public static TheoryData<string> Kinds => ["framework", "hall"];

    static Extractor Create(string kind) => kind == "framework" ? Framework() : Hall();

    string Zip(string name, params (string Entry, string Text)[] entries)
    {
        var path = mTemp.Combine(name);
        // The archive is completed only when it is disposed on return, so callers get a path to a
        // readable file. Each entry stream is closed within its loop pass, because an archive in
        // Create mode allows one open entry at a time.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, text) in entries)
        {
            using var stream = zip.CreateEntry(entry).Open();
            stream.Write(Encoding.UTF8.GetBytes(text));
        }
        return path;
    }

    /// <summary>
    /// Entries are spread over three directories and each holds the archive name plus its index. In
    /// "a.zip", entry 7 is d1/f7.txt (7 % 3 = 1) with the text "a.zip7".
    /// </summary>
    string ZipOf(string name, int files) =>
        Zip(name, [.. Enumerable.Range(0, files).Select(i => ($"d{i % 3}/f{i}.txt", name + i))]);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Start_with_nothing_added_is_done_at_once(string kind)
    {
        var extractor = Create(kind);
        extractor.Start();
        Assert.True(extractor.IsDone());
        // With no entries there is nothing to divide by, and progress still has to read as
        // complete instead of 0 or NaN.
        Assert.Equal(1f, extractor.Progress());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Archives_extract_into_their_own_directories_and_end_at_one(string kind)
    {
        var extractor = Create(kind);
        extractor.Add(ZipOf("a.zip", 10), mTemp.Combine("out/a"));
        // The "dir/" entry stands for a directory and has no content, and neither out nor out/b
        // exists yet, so the extractor must create the parents itself.
        extractor.Add(Zip("b.zip", ("dir/", ""), ("dir/inner/x.txt", "x")), mTemp.Combine("out/b/nested"));
        extractor.Start();
        extractor.Finish();

        Assert.Null(extractor.LastError());
        Assert.Equal(1f, extractor.Progress());
        Assert.Equal("a.zip7", File.ReadAllText(mTemp.Combine("out/a/d1/f7.txt")));
        Assert.Equal("x", File.ReadAllText(mTemp.Combine("out/b/nested/dir/inner/x.txt")));
    }

    /// <summary>
    /// The hall class counts entries over all archives, so 10 of 10 + 30 gives 0.25. The framework
    /// class already stands at 1 once the first archive is through, so there a value of 1 does not
    /// prove that the whole batch succeeded.
    /// </summary>
    [Theory]
    [InlineData("framework", 1f)]
    [InlineData("hall", 0.25f)]
    public void Progress_after_the_first_of_two_archives_depends_on_the_class(string kind, float expected)
    {
        // The second destination is a file, so the work stops right after the first archive.
        var extractor = Create(kind);
        var blocked = mTemp.Combine("blocked");
        File.WriteAllText(blocked, "");
        extractor.Add(ZipOf("ten.zip", 10), mTemp.Combine("ten"));
        extractor.Add(ZipOf("thirty.zip", 30), blocked);
        extractor.Start();
        extractor.Finish();

        Assert.NotNull(extractor.LastError());
        Assert.Equal(expected, extractor.Progress());
        // f9 is the last of the ten entries, so its presence shows that the first archive was
        // fully extracted before the failure.
        Assert.True(File.Exists(mTemp.Combine("ten/d0/f9.txt")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Existing_files_are_replaced(string kind)
    {
        Directory.CreateDirectory(mTemp.Combine("out"));
        // The old text is longer on purpose: writing "new" over it without truncating would leave
        // "new and longer".
        File.WriteAllText(mTemp.Combine("out/x.txt"), "old and longer");
        var extractor = Create(kind);
        extractor.Add(Zip("x.zip", ("x.txt", "new")), mTemp.Combine("out"));
        extractor.Start();
        extractor.Finish();
        Assert.Equal("new", File.ReadAllText(mTemp.Combine("out/x.txt")));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    public void Entries_that_would_land_outside_the_destination_are_refused(string name)
    {
        var extractor = Framework();
        // All three names aim at evil.txt directly in the temporary directory, one level above
        // out; the "/tmp" case is rewritten to an absolute path there. The good entry comes first
        // and stays on disk, so a refusal does not undo earlier entries.
        extractor.Add(Zip("evil.zip", ("fine.txt", "ok"), (name.Replace("/tmp", mTemp.Path), "evil")), mTemp.Combine("out"));
        extractor.Start();
        extractor.Finish();

        Assert.Contains("outside the destination", extractor.LastError());
        Assert.False(File.Exists(mTemp.Combine("evil.txt")));
        Assert.Equal("ok", File.ReadAllText(mTemp.Combine("out/fine.txt")));
    }

    [Fact]
    public void Missing_or_invalid_archives_fail_in_add()
    {
        var extractor = Hall();
        File.WriteAllText(mTemp.Combine("not.zip"), "not a zip archive");
        // Add opens the archive at once, so a bad file throws to the caller and is not queued.
        // That is why Start afterwards finds nothing to do and is done immediately.
        Assert.Throws<FileNotFoundException>(() => extractor.Add(mTemp.Combine("none.zip"), mTemp.Combine("out")));
        Assert.Throws<InvalidDataException>(() => extractor.Add(mTemp.Combine("not.zip"), mTemp.Combine("out")));
        extractor.Start();
        Assert.True(extractor.IsDone());
    }
}
