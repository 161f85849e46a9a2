/*
 * Breaks one thing in a fresh sandbox, runs the hall as a child process and judges it by exit
 * code, log entries and leftover files. The damage has to be done before Start, which returns once
 * the process has ended and its log is parsed. One theory covers faults that leave no way to run
 * scripts, another covers persisted state that can be thrown away, and a last test takes away the
 * disk space. The fault labels tie the data rows to the switch in their theory.
 */
using Quill.Tests.Support;

namespace Quill.Desktop.Tests;

/// <summary>
/// Bad input and faults at start-up: each start ends in the hall or in one clear message on the error
/// screen and in the log, with exit code 0 (never a crash or a hang).
/// </summary>
public sealed class StartupFaultTests : IDisposable
{
    const string HALL_STARTED = "[Hall]大厅已启动，内容版本：" + HallSandbox.BUILT_IN_INDEX;
    const string FAILED = "[Desktop]大厅启动失败：";

    readonly HallSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    /// <summary>
    /// The last label has no case of its own and is handled by default, so a new row without a
    /// matching case would silently run the syntax error fault.
    /// </summary>
    public static TheoryData<string, string> Unrecoverable => new()
    {
        { "missing package", "找不到应用程序包：" },
        { "corrupt package", "应用程序包已损坏：" },
        { "data directory is a file", "数据目录无法写入：" },
        { "main with a syntax error", "脚本环境无法启动：fs://main.lua:1:" },
    };

    [Theory]
    [MemberData(nameof(Unrecoverable))]
    public void A_start_that_cannot_run_scripts_ends_on_the_error_screen_naming_the_cause(string fault, string cause)
    {
        switch (fault)
        {
            case "missing package":
                mSandbox.Package = Path.Combine(mSandbox.Root, "nowhere", "base.apk");
                break;
            case "corrupt package":
                mSandbox.Package = Path.Combine(mSandbox.Root, "base.apk");
                // A fixed pattern keeps the failure repeatable: the cast keeps the low byte, so
                // index 7 gives 259 and is stored as 3.
                File.WriteAllBytes(mSandbox.Package, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))]);
                break;
            case "data directory is a file":
                mSandbox.DataDirectory = Path.Combine(mSandbox.Root, "data-file");
                // A plain file occupies the path, so no directory can be created there and nothing
                // can be written below it.
                File.WriteAllText(mSandbox.DataDirectory, "not a directory");
                break;
            default:
                mSandbox.Package = mSandbox.BuildPackage("syntax", ("main.lua", "local = 1"));
                break;
        }

        var result = mSandbox.Start();

        Assert.Equal(0, result.ExitCode);
        var failure = result.Entry(FAILED);
        Assert.Equal('E', failure.Severity);
        Assert.Contains(cause, failure.Text, StringComparison.Ordinal);
        // InOrder resumes after the previous match, so this proves the sequence of reset, failed
        // repair and final report, whatever is logged in between.
        result.InOrder("[Bootstrap]启动Lua环境系统失败，重置版本：", "[Bootstrap]修复Lua环境失败，彻底损坏：", FAILED);
        Assert.Equal('E', result.Entry("[Bootstrap]修复Lua环境失败，彻底损坏：").Severity);
        if (fault == "missing package")
        {
            // Without the package there is no built-in version to fall back to: every mount fallback fails.
            result.InOrder("[Bootstrap]挂载文件系统失败，重置版本：", "[Bootstrap]挂载文件系统失败，重置文件系统：", "[Bootstrap]修复文件系统失败，彻底损坏：");
            Assert.Equal('E', result.Entry("[Bootstrap]修复文件系统失败，彻底损坏：").Severity);
        }
        // Entry stops at the first match and would not notice a second report, hence the separate
        // count.
        Assert.Single(result.Log, e => e.Text.StartsWith(FAILED, StringComparison.Ordinal));
    }

    public static TheoryData<string, string?> Recoverable => new()
    {
        { "app.config not JSON", "[AppConfigManager]AppConfig解析失败" },
        { "hall.config not JSON", "[HallConfig]hall.config解析失败" },
        { "all objects deleted", "[Bootstrap]挂载文件系统失败，重置版本：index ref not found:hall/2.0.0" },
    };

    [Theory]
    [MemberData(nameof(Recoverable))]
    public void Damaged_persisted_state_is_dropped_and_the_hall_starts(string fault, string? report)
    {
        string? dropped = null;
        switch (fault)
        {
            case "app.config not JSON":
                mSandbox.WriteDataFile("app.config", "{\"res_version\": \"hall/2.0.0\", oops");
                dropped = mSandbox.DataFile("app.config");
                break;
            case "hall.config not JSON":
                mSandbox.WriteDataFile("hall.config", "BuiltInSandboxes=xiangqi");
                dropped = mSandbox.DataFile("hall.config");
                break;
            default:
                mSandbox.StoreVersion("hall/2.0.0", ("main.lua", "error('never runs')"));
                mSandbox.PersistAppConfig("hall/2.0.0");
                // The reference under "indexes" survives while the object it points to is gone, so
                // the report says "index ref not found" and not "index file not found".
                Directory.Delete(Path.Combine(mSandbox.Store, "objects"), recursive: true);
                break;
        }

        var result = mSandbox.Start();

        Assert.Equal(0, result.ExitCode);
        Assert.Equal('E', result.Entry(report!).Severity);
        Assert.True(result.Has(HALL_STARTED), result.ToString());
        Assert.False(result.Has(FAILED), result.ToString());
        // Stays null for the deleted objects, where no file is named as the damaged one.
        if (dropped is not null)
        {
            Assert.False(File.Exists(dropped));
        }
    }

    [SmallDiskFact]
    public void A_full_data_directory_still_starts_the_hall_from_the_built_in_content()
    {
        // Declared before the filler so that it outlives it, and released at the end of the
        // method, before Dispose deletes the sandbox root.
        using var disk = SmallDisk.Mount(mSandbox.DataDirectory, 256);
        using (var filler = File.Create(Path.Combine(mSandbox.DataDirectory, "filler")))
        {
            // Bounded, so a mount that did not take can never fill the real disk.
            var block = new byte[64 * 1024];
            var full = false;
            // Writes at most 64 blocks of 64 KiB, which is 4 MiB.
            for (var written = 0; written < 64 && !full; written++)
            {
                try
                {
                    filler.Write(block);
                    // Hands buffered bytes to the system here, so that a full disk raises its
                    // exception inside this try.
                    filler.Flush();
                }
                catch (IOException)
                {
                    full = true;
                }
            }
            // Without this check the start below could pass on a disk that still had room.
            Assert.True(full, "the small disk did not fill up");
        }

        var result = mSandbox.Start();

        Assert.Equal(0, result.ExitCode);
        Assert.True(result.Has(HALL_STARTED), result.ToString());
        Assert.False(result.Has(FAILED), result.ToString());
    }
}
