/*
 * Walks the "index.json" files below "cmd" on a worker task, gathering options in a list that only
 * this walk touches. The finished list is copied into mDefs under its lock, then handed to the
 * main thread, which registers each option with DebugConsole. Choosing an option takes a second
 * path: a worker downloads the script, and Execute runs it through MainThreadFiber. No script text
 * is kept, so choosing a command again downloads it again.
 */
using System.Collections;
using Engine.UI;
using LuaBridge;
using Quill.Http;
using Quill.Logging;

namespace Quill.LuaExtensions;

/// <summary>
/// The developer command tree of the resource server: every command becomes an option of the in-app
/// console, and choosing one downloads its Lua file and runs it in the live script environment, on the
/// main thread, with globals of its own. Reads nothing unless `debug_mode` is on.
/// </summary>
[LuaExport]
public sealed class LuaRemoteCmdList : IEnumerable<ConsoleOption>
{
    const string ROOT = "cmd";
    const int SORT_PRIORITY = 10000;

    static readonly Log mLog = LogManager.GetLogger(typeof(LuaRemoteCmdList));

    /// <summary>
    /// Guarded by locking the list itself; stays empty until the walk has ended, then is filled in
    /// one step.
    /// </summary>
    readonly List<ConsoleOption> mDefs = [];
    readonly string? mServer;
    readonly RemoteText mRemote;
    /// <summary>
    /// Written by the worker and read from other threads, hence volatile.
    /// </summary>
    volatile bool mReady;

    /// <summary>Starts reading the tree of <paramref name="server"/> (the configured `res_server` when null) on a worker task.</summary>
    public LuaRemoteCmdList(string? server = null)
        : this(server, HttpTransport.Default, TimeProvider.System)
    {
    }

    internal LuaRemoteCmdList(string? server, HttpTransport transport, TimeProvider clock)
    {
        mRemote = new RemoteText(transport, clock);
        // Must be set, like mRemote, before Task.Run below, because the worker reads both. When it
        // is null no walk starts: Reading is already complete and Ready stays false.
        mServer = RemoteSource.Allowed(server, mLog, nameof(LuaRemoteCmdList));
        Reading = mServer is null ? Task.CompletedTask : Task.Run(ReadTreeAsync);
    }

    /// <summary>True once the whole tree was read.</summary>
    public bool Ready => mReady;

    /// <summary>The worker reading the tree.</summary>
    [LuaHide]
    public Task Reading { get; }

    public IEnumerator<ConsoleOption> GetEnumerator()
    {
        lock (mDefs)
        {
            // Enumerates a copy, so the caller holds no lock while iterating and the worker's
            // AddRange cannot invalidate the enumerator. An enumerator taken before the walk ends
            // yields nothing.
            return mDefs.ToList().GetEnumerator();
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    async Task ReadTreeAsync()
    {
        var entries = new List<ConsoleOption>();
        await ReadDirectoryAsync(ROOT, entries).ConfigureAwait(false);
        lock (mDefs)
        {
            mDefs.AddRange(entries);
        }
        // Set after the list is filled, so whoever sees Ready as true also finds the options by
        // enumerating. The console may still lack them, as registration is only queued below.
        mReady = true;
        MainThreadFiber.Execute(() =>
        {
            foreach (var entry in entries)
            {
                DebugConsole.AddOption(entry);
            }
        });
    }

    /// <summary>
    /// Adds a directory's own commands before descending. Children are awaited one at a time, so
    /// entries needs no lock. For "cmd" with the child "net", it reads cmd/index.json and then
    /// cmd/net/index.json.
    /// </summary>
    async Task ReadDirectoryAsync(string directory, List<ConsoleOption> entries)
    {
        var baseUrl = mServer + "/" + directory;
        var index = await mRemote.ReadJsonAsync<IndexJson>(baseUrl + "/index.json", mLog, "[Worker]下载命令清单异常（重试={0}）：{1} {2}",
            static (url, error) => mLog.WarnFormat("[DevConsole]下载命令清单失败：{0} {1}", url, error),
            static (url, error) => mLog.WarnFormat("[DevConsole]下载命令清单失败：{0} {1}", url, error.Message)).ConfigureAwait(false);
        // A directory without a readable index contributes no options and its children are not
        // visited, but the walk goes on with its siblings.
        if (index is null)
        {
            return;
        }
        if (index.commands is { } commands)
        {
            var category = index.category ?? "";
            var added = 0;
            foreach (var command in commands)
            {
                if (Refused(directory + "/" + command))
                {
                    continue;
                }
                var url = baseUrl + "/" + command + ".lua";
                // For the command "ping" in "cmd/net" the address ends in /cmd/net/ping.lua.
                // Task.Run lets the console callback return at once, and the empty array gives the
                // script an empty "args" table.
                entries.Add(new ConsoleOption(command, () => _ = Task.Run(() => DownloadAndExecuteAsync(url, [])), category, SORT_PRIORITY));
                added++;
            }
            mLog.InfoFormat("[DevConsole]已发现 {0} {1}个命令", category, added);
        }
        foreach (var child in index.children ?? [])
        {
            if (!Refused(directory + "/" + child))
            {
                await ReadDirectoryAsync(directory + "/" + child, entries).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Uses the resolved path only as a yes or no; commands are never written to disk. Callers pass
    /// the path from "cmd" down, so a name is judged together with its directory.
    /// </summary>
    static bool Refused(string name)
    {
        if (RemoteSource.InsideLuaDirectory(name) is not null)
        {
            return false;
        }
        mLog.Warn("[DevConsole]拒绝越出 lua 目录的命令名：" + name);
        return true;
    }

    /// <summary>Downloads one command and runs it on the main thread with <paramref name="args"/> as its global "args"; completes once it ran.</summary>
    internal async Task DownloadAndExecuteAsync(string url, string[] args)
    {
        mLog.Verbose("[DevConsole]开始下载：" + url);
        string text;
        try
        {
            text = await mRemote.GetAsync(url).ConfigureAwait(false);
        }
        catch (Exception e) when (RemoteText.StatusOf(e) > 0)
        {
            mLog.ErrorFormat("[DevConsole]下载失败：{0} {1}", url, RemoteText.StatusOf(e));
            return;
        }
        catch (Exception e)
        {
            mLog.ErrorFormat("[DevConsole]下载失败：{0} {1}", url, e.Message);
            return;
        }
        // Without this option SetResult could run the code awaiting the task inline on the main
        // thread.
        var ran = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThreadFiber.Execute(() =>
        {
            try
            {
                Execute(url, text, args);
            }
            finally
            {
                // In a finally block so that the awaiting worker is released even when Execute
                // throws; otherwise it would wait forever.
                ran.SetResult();
            }
        });
        await ran.Task.ConfigureAwait(false);
    }

    void Execute(string url, string text, string[] args)
    {
        // Looked up when the command runs, not when it was chosen, so the module current after the
        // download is used.
        if (ScriptModules.Current() is not LuaModule { Env: { } env })
        {
            mLog.Error("[DevConsole]没有运行中的脚本环境，无法执行：" + url);
            return;
        }
        using var globals = env.NewTable();
        using var meta = env.NewTable();
        using var argTable = env.NewTable();
        // Names the command does not define are read from the real globals, while its own plain
        // assignments stay in its table: "x = 1" leaves the shared x unchanged. Tables reached
        // through the fallback are still the shared ones.
        meta.RawSet("__index", env.Global);
        globals.SetMetatable(meta);
        for (var i = 0; i < args.Length; i++)
        {
            // Lua arrays start at 1, so args[0] becomes args[1] in the script.
            argTable.RawSet(i + 1, args[i]);
        }
        globals.RawSet(ScriptNames.ARGS, argTable);
        mLog.Info("[DevConsole]开始执行：" + url);
        try
        {
            // The chunk is named after the file, "ping" for /cmd/net/ping.lua. Its return values
            // are unused, so any Lua references among them are released here.
            foreach (var result in env.DoString(text, Path.GetFileNameWithoutExtension(new Uri(url).AbsolutePath), globals))
            {
                (result as LuaReference)?.Dispose();
            }
        }
        catch (LuaException e)
        {
            mLog.ErrorFormat("[DevConsole]执行失败：{0} {1}", url, e.Message);
            return;
        }
        mLog.Info("[DevConsole]执行完毕：" + url);
    }

    /// <summary>The "index.json" of one directory of the tree.</summary>
    public sealed class IndexJson
    {
        /// <summary>
        /// These are public fields, which RemoteText's serializer options must include or they
        /// would stay null. A missing category becomes empty text, and a missing array counts as
        /// empty.
        /// </summary>
        public string? category;
        public string[]? children;
        public string[]? commands;
    }
}
