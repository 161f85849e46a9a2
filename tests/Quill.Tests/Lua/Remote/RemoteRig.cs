/*
 * Builds and tears down the surroundings of the remote Lua tests. StartAsync brings up the tree,
 * server and script host, then writes a config pointing at that server. CommandList and DebugMode
 * create the objects under test on one shared transport and clock, and Finish drives their tasks
 * frame by frame. DisposeAsync undoes it, including the options left in the static console.
 */
using Engine;
using Quill.DevServer.ResourceServer;
using Quill.Http;
using Quill.LuaExtensions;
using Quill.Tests.FileSystems.Update;
using Quill.Tests.Support;
using Quill.Utilities;

namespace Quill.Tests.Lua.Remote;

/// <summary>
/// A resource server in process over a developer tree, a headless engine with main-thread dispatch and a
/// running script environment, and a fake clock for the retry waits.
/// </summary>
sealed class RemoteRig : IAsyncDisposable
{
    /// <summary>
    /// Remembers the lists handed out, so that DisposeAsync can take their options off the console.
    /// </summary>
    readonly List<LuaRemoteCmdList> mLists = [];

    RemoteRig(TempTree tree, ResourceServerHost server, ScriptHost scripts)
    {
        Tree = tree;
        Server = server;
        Scripts = scripts;
    }

    public TempTree Tree { get; }

    public ResourceServerHost Server { get; }

    public ScriptHost Scripts { get; }

    public RecordingClock Clock { get; } = new();

    public HttpTransport Transport { get; } = new(UpdateRig.LIMITS);

    public static async Task<RemoteRig> StartAsync(bool debugMode = true, params (string Path, string Text)[] storeFiles)
    {
        var tree = new TempTree();
        var server = await ResourceServerHost.StartAsync(new ResourceServerOptions { Root = tree.Path, LogRequests = false });
        var scripts = new ScriptHost(storeFiles);
        var rig = new RemoteRig(tree, server, scripts);
        // Has to follow the server start, since the config embeds Server.BaseUrl.
        rig.Configure(debugMode);
        MainThreadFiber.Initialize();
        ModuleBoot.Install(scripts.Module);
        return rig;
    }

    public void Configure(bool debugMode, string? server = null)
    {
        File.WriteAllText(PathUtility.GetPersistentDataPath("app.config"),
            $"{{\"log_level\":0,\"debug_mode\":{(debugMode ? "true" : "false")},\"res_server\":\"{server ?? Server.BaseUrl}\"}}");
        // Without the reset, a config that was already cached would hide the file just written.
        AppConfigManager.ResetCache();
    }

    public void Serve(string relative, string text) => Tree.Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public LuaRemoteCmdList CommandList(string? server = null)
    {
        var list = new LuaRemoteCmdList(server, Transport, Clock);
        mLists.Add(list);
        return list;
    }

    public LuaDebugMode DebugMode(string? server = null, string manifest = "manifest.json") => new(server, manifest, Transport, Clock);

    /// <summary>Steps frames, moving the fake clock a second each time, until <paramref name="task"/> ends.</summary>
    public void Finish(Task task, string what)
    {
        // One frame counts as one second, so retry waits of 1, 2 and 3 seconds pass in a handful
        // of frames instead of six real seconds.
        Scripts.Host.StepUntil(() => task.IsCompleted, () => what, eachFrame: () => Clock.Advance(TimeSpan.FromSeconds(1)));
        // The task has ended by now, so this does not block; it rethrows a failure as the original
        // exception, not an AggregateException.
        task.GetAwaiter().GetResult();
    }

    public IEnumerable<string> Log(LogType type, string start) =>
        Scripts.Console.Messages(type).Where(m => m.StartsWith(start, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        foreach (var option in mLists.SelectMany(l => l))
        {
            Engine.UI.DebugConsole.RemoveOption(option);
        }
        Scripts.Dispose();
        Transport.Dispose();
        // The server stops before the tree that it serves is removed.
        await Server.DisposeAsync();
        Tree.Dispose();
    }
}
