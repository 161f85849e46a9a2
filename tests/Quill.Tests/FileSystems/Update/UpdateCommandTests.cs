/*
 * Runs the update command in process against a local server and a test store, capturing its
 * output, error text and exit code. Request builds valid options of which a test spoils one, and
 * Run executes them with string writers and a simulated terminal. Console text and log file are
 * checked separately because the command sends different lines to each. The rig is started before
 * each test and supplies the store, the server and a clock that the tests advance by hand.
 */
using System.Net;
using System.Net.Sockets;
using Quill.Content.Update;
using Quill.FileSystems;
using Quill.Tests.Support;
using Spectre.Console;

namespace Quill.Tests.FileSystems.Update;

/// <summary>"quill-content update": its options, its console and its log file.</summary>
[Collection(UpdaterCollection.NAME)]
public sealed class UpdateCommandTests : IAsyncLifetime
{
    /// <summary>
    /// Stays null until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    UpdateRig mRig = null!;
    readonly TempTree mTree = new();

    public async Task InitializeAsync() => mRig = await UpdateRig.StartAsync();

    public async Task DisposeAsync()
    {
        await mRig.DisposeAsync();
        mTree.Dispose();
    }

    string LogPath => mTree.Combine("update.log");

    (int Code, string Output, string Error) Run(UpdateRequest request)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Drawn as on a terminal, so the bar shows in what the test reads.
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Ansi = AnsiSupport.Yes,
            Interactive = InteractionSupport.Yes,
            ColorSystem = ColorSystemSupport.NoColors,
        });
        // The factory ignores its argument and hands back the rig's store, so the update uses the
        // rig's fake clock and transport whatever path the request names.
        var code = UpdateCommand.Execute(request, output, error, _ => mRig.Store, console);
        return (code, output.ToString(), error.ToString());
    }

    UpdateRequest Request(string index = "v1", string? server = null, int parallel = 5, string? store = null) =>
        new(store ?? mRig.Store.Root, [index], server ?? mRig.Server.BaseUrl, parallel, Strict: false, LogPath);

    /// <summary>
    /// Each row pairs a case label, which the test turns into a request, with the expected message.
    /// {file} stands for a path known only once the test has created the file.
    /// </summary>
    public static TheoryData<string, string> BadOptions => new()
    {
        { "parallel 0", "--parallel must be 1 or more, not 0" },
        { "parallel -4", "--parallel must be 1 or more, not -4" },
        { "empty index", "an index name is empty: --index takes names such as hall/1.0.0" },
        { "index outside the store", "index name leaves the indexes directory: ../../etc/v1" },
        { "store is a file", "the store path '{file}' is a file, not a directory" },
        { "server not http", "--server must be an http:// or https:// URL, not 'ftp://127.0.0.1/'" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_gives_one_clear_line_and_exit_one(string option, string message)
    {
        var file = mTree.Write("a-file", [1]);
        // The labels are matched as text, and the last arm serves "server not http"; a new row
        // without an arm of its own would silently run with the ftp address.
        var request = option switch
        {
            "parallel 0" => Request(parallel: 0),
            "parallel -4" => Request(parallel: -4),
            "empty index" => Request(index: ""),
            "index outside the store" => Request(index: "../../etc/v1"),
            "store is a file" => Request(store: file),
            _ => Request(server: "ftp://127.0.0.1/"),
        };
        var (code, output, error) = Run(request);
        Assert.Equal(1, code);
        // Rejected options must leave standard output empty, so the error line is all the user
        // sees.
        Assert.Equal("", output);
        Assert.Equal("quill-content update: error: " + message.Replace("{file}", file, StringComparison.Ordinal) + "." + Environment.NewLine, error);
    }

    [Fact]
    public void An_update_shows_progress_on_the_console_and_writes_the_file_lines_to_the_log()
    {
        var entries = mRig.Published.Publish("v1", PublishedTree.Content(1, 40_000), PublishedTree.Content(2, 50_000));
        var (code, output, error) = Run(Request());
        Assert.True(code == 0, error);
        // The total is the sum of the two contents, 40,000 + 50,000 = 90,000 bytes; the index
        // itself is not counted. The progress bar shows the same amount as 90,000 / 1024 = 87.9
        // KB.
        Assert.EndsWith("updated " + mRig.Store.Root + " from " + mRig.Server.BaseUrl + ": 90000 bytes of missing objects fetched for v1" + Environment.NewLine, output);
        Assert.Contains("100%", output, StringComparison.Ordinal);
        Assert.Contains("87.9 KB", output, StringComparison.Ordinal);
        // Worker lines belong in the log file only, where the check below looks for one per
        // published object.
        Assert.DoesNotContain("[Worker]", output + error, StringComparison.Ordinal);
        var log = File.ReadAllText(LogPath);
        Assert.All(entries, e => Assert.Contains("[Worker]落地完成：" + mRig.ObjectPath(e), log, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failed_update_ends_with_its_reason_in_one_sentence()
    {
        // Binding to port 0 lets the system pick a free port. Stopping the listener then leaves an
        // address where nothing accepts connections, so the download fails at connecting.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var server = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // Run blocks until the command ends, so it needs another thread while this one moves the
        // clock.
        var run = Task.Run(() => Run(Request(server: server)));
        for (var seconds = 1; seconds <= 3; seconds++)
        {
            // The retries wait 1, 2 and 3 seconds on the fake clock. Each timer must exist before
            // the clock advances, or the advance would pass before the wait began and the command
            // would hang.
            await mRig.FakeClock.WaitForTimerAsync(TimeSpan.FromSeconds(seconds));
            mRig.FakeClock.Advance(TimeSpan.FromSeconds(seconds));
        }
        var (code, _, error) = await run;
        Assert.Equal(1, code);
        // Only the last error line is compared, since other lines may come before the closing
        // reason.
        Assert.Equal("quill-content update: failed: the resource server " + server + " could not be reached.", error.TrimEnd().Split(Environment.NewLine)[^1]);
        Assert.Contains("[Worker]下载失败：ConnectFailure " + server + "/bfs/indexes/v1", File.ReadAllText(LogPath), StringComparison.Ordinal);
    }
}
