/*
 * Checks the remote Lua command list and debug mode against a resource server running in the same
 * process. TreeAsync serves a small command tree with planted gaps. The tests then wait for the
 * list's Reading task and judge the outcome by request counts, captured log lines, console options
 * and script globals. Finish and StepUntil step frames while downloads and commands are pending,
 * because commands run on the main thread, which here is the test's own.
 */
using Engine;
using Engine.UI;
using Quill.DevServer.ResourceServer;
using Quill.LuaExtensions;
using Quill.Tests.Support;

namespace Quill.Tests.Lua.Remote;

[Collection(GlobalStateCollection.NAME)]
public sealed class LuaRemoteCmdListTests
{
    /// <summary>
    /// The tree has holes on purpose: "gone" and tools/reload.lua are named but not served, while
    /// "../../escape" and "../up" climb out of their directory.
    /// </summary>
    static async Task<RemoteRig> TreeAsync()
    {
        var rig = await RemoteRig.StartAsync();
        rig.Serve("cmd/index.json", """{ "category": "调试", "commands": ["hello", "../../escape"], "children": ["tools", "gone", "../up"] }""");
        // The script reports through `shared` and `whoami`, so a test that runs it has to define
        // both globals first.
        rig.Serve("cmd/hello.lua", """
            defined_by_command = true
            shared.thread = whoami()
            shared.args = #args
            shared.reads = hall_value
            """);
        rig.Serve("cmd/tools/index.json", """{ "category": "工具", "commands": ["reload", "clear"] }""");
        rig.Serve("cmd/tools/clear.lua", "error('broken command')");
        return rig;
    }

    [Fact]
    public async Task The_tree_becomes_console_options_in_depth_first_order_and_a_missing_directory_costs_three_retries()
    {
        await using var rig = await TreeAsync();
        var list = rig.CommandList();
        rig.Finish(list.Reading, "the command tree");

        Assert.True(list.Ready);
        // A node's own commands precede those of its children, and the escaping name leaves no
        // option behind.
        Assert.Equal(["调试/hello", "工具/reload", "工具/clear"], list.Select(o => o.ToString()));
        Assert.All(list, o => Assert.Equal(10000, o.SortPriority));
        // The options are looked up in the console after one more frame has been stepped.
        rig.Scripts.Step();
        Assert.All(list, o => Assert.Contains(o, DebugConsole.Options));

        // One first attempt plus three retries makes four requests.
        Assert.Equal(4, rig.Server.Requests.CountOf("/cmd/gone/index.json"));
        var retries = rig.Log(LogType.Warning, "[Worker]下载命令清单异常").ToList();
        Assert.Equal(3, retries.Count);
        Assert.StartsWith("[Worker]下载命令清单异常（重试=0）：ProtocolError " + rig.Server.BaseUrl + "/cmd/gone/index.json", retries[0]);
        // Waits above three seconds on the shared clock are filtered out, leaving the growing
        // pauses between retries.
        Assert.Equal([TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(3)], rig.Clock.Waits.Where(w => w <= TimeSpan.FromSeconds(3)));
        Assert.Single(rig.Log(LogType.Warning, "[DevConsole]下载命令清单失败：" + rig.Server.BaseUrl + "/cmd/gone/index.json"));
        Assert.Contains("[DevConsole]已发现 调试 1个命令", rig.Log(LogType.Log, "[DevConsole]已发现"));

        Assert.Contains("[DevConsole]拒绝越出 lua 目录的命令名：cmd/../../escape", rig.Log(LogType.Warning, "[DevConsole]拒绝"));
        Assert.Contains("[DevConsole]拒绝越出 lua 目录的命令名：cmd/../up", rig.Log(LogType.Warning, "[DevConsole]拒绝"));
        // Resolved by a server, cmd/../up and cmd/../../escape would become these two paths, so
        // zero requests shows the names were refused before any download.
        Assert.Equal(0, rig.Server.Requests.CountOf("/up/index.json") + rig.Server.Requests.CountOf("/escape.lua"));
    }

    [Fact]
    public async Task A_chosen_command_runs_on_the_main_thread_with_globals_of_its_own()
    {
        await using var rig = await TreeAsync();
        var env = rig.Scripts.Env;
        using var whoami = env.CreateFunction(s =>
        {
            s.Push(Environment.CurrentManagedThreadId);
            return 1;
        });
        env.SetGlobal("whoami", whoami);
        rig.Scripts.Run("shared = {} hall_value = 'hall'");
        var list = rig.CommandList();
        rig.Finish(list.Reading, "the command tree");

        var run = list.DownloadAndExecuteAsync(rig.Server.BaseUrl + "/cmd/hello.lua", ["a", "b"]);
        rig.Finish(run, "the command");

        Assert.Equal((long)Environment.CurrentManagedThreadId, rig.Scripts.Run("return shared.thread"));
        Assert.Equal(2L, rig.Scripts.Run("return shared.args"));
        Assert.Equal("hall", rig.Scripts.Run("return shared.reads"));
        // rawget skips metatables, so null proves that the command's assignment never reached the
        // hall's _G, although it could read hall_value.
        Assert.Null(rig.Scripts.Run("return rawget(_G, 'defined_by_command')"));
        Assert.Contains("[DevConsole]开始执行：" + rig.Server.BaseUrl + "/cmd/hello.lua", rig.Log(LogType.Log, "[DevConsole]"));
        Assert.Contains("[DevConsole]执行完毕：" + rig.Server.BaseUrl + "/cmd/hello.lua", rig.Log(LogType.Log, "[DevConsole]"));

        DebugConsole.Run(list.Single(o => o.Name == "clear"));
        // Run returns before the download and execution are over, hence stepping until the log
        // line appears.
        rig.Scripts.Host.StepUntil(() => rig.Log(LogType.Error, "[DevConsole]执行失败").Any(), "the broken command's error");
        Assert.Contains("clear:1: broken command", rig.Log(LogType.Error, "[DevConsole]执行失败").Single());

        DebugConsole.Run(list.Single(o => o.Name == "reload"));
        rig.Scripts.Host.StepUntil(() => rig.Log(LogType.Error, "[DevConsole]下载失败").Any(), "the missing command's error");
        Assert.Equal("[DevConsole]下载失败：" + rig.Server.BaseUrl + "/cmd/tools/reload.lua 404", rig.Log(LogType.Error, "[DevConsole]下载失败").Single());
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "http://127.0.0.2:9")]
    public async Task Without_debug_mode_or_for_another_server_nothing_is_fetched(bool debugMode, string? server)
    {
        await using var rig = await TreeAsync();
        rig.Configure(debugMode);
        var list = rig.CommandList(server);
        var debug = rig.DebugMode(server);
        // Nothing is left to dispatch here, so a plain await completes without stepping frames.
        await Task.WhenAll(list.Reading, debug.Downloading);

        Assert.False(list.Ready);
        Assert.False(debug.Ready);
        Assert.Empty(list);
        Assert.Equal(0, rig.Server.Requests.Total);
        Assert.Equal(2, rig.Log(LogType.Warning, "[DevConsole]Lua").Count());
    }
}
