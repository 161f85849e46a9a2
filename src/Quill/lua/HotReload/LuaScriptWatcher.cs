using System.Collections.Concurrent;
using LuaBridge;
using Quill.Logging;

namespace Quill.LuaExtensions;

/// <summary>
/// Reloads a script module when a script of a watched directory changes: once a frame passes without
/// further changes (editors write in steps), the changed files are compiled on their own and, when they
/// all compile, the module reloads through its ordinary reload. A syntax error keeps the running
/// environment and is logged with its file and line.
/// </summary>
public sealed class LuaScriptWatcher : IDisposable
{
    static readonly Log mLog = LogManager.GetLogger(typeof(LuaScriptWatcher));

    readonly ILuaModule mModule;
    readonly List<FileSystemWatcher> mWatchers = [];
    readonly ConcurrentQueue<string> mChanged = new();
    readonly List<string> mPending = [];
    int mChangesSeen;

    public LuaScriptWatcher(ILuaModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        mModule = module;
    }

    /// <summary>Changes the watchers reported so far (from their own threads).</summary>
    public int ChangesSeen => Volatile.Read(ref mChangesSeen);

    /// <summary>Watches the ".lua" files below <paramref name="directory"/>, creating it when missing.</summary>
    public void Watch(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        Directory.CreateDirectory(directory);
        var watcher = new FileSystemWatcher(directory, "*.lua")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        watcher.Changed += OnChanged;
        watcher.Created += OnChanged;
        watcher.Deleted += OnChanged;
        watcher.Renamed += (_, e) =>
        {
            Record(e.OldFullPath);
            Record(e.FullPath);
        };
        watcher.EnableRaisingEvents = true;
        mWatchers.Add(watcher);
    }

    /// <summary>Once per frame on the main thread: reloads when changes came in and the last frame brought no more.</summary>
    public void Tick()
    {
        var fresh = false;
        while (mChanged.TryDequeue(out var path))
        {
            if (!mPending.Contains(path))
            {
                mPending.Add(path);
            }
            fresh = true;
        }
        if (fresh || mPending.Count == 0)
        {
            return;
        }
        var files = mPending.ToArray();
        mPending.Clear();
        foreach (var file in files)
        {
            if (SyntaxError(file) is { } error)
            {
                mLog.Error("[LuaModule]脚本语法错误，保留当前脚本环境：" + file + ": " + error);
                return;
            }
        }
        mLog.Info("[LuaModule]脚本已修改，重新加载：" + string.Join(", ", files));
        try
        {
            mModule.Reload();
        }
        catch (Exception e)
        {
            mLog.ErrorFormat("[LuaModule]重新加载失败：{0}", e.Message);
        }
    }

    public void Dispose()
    {
        foreach (var watcher in mWatchers)
        {
            watcher.Dispose();
        }
        mWatchers.Clear();
    }

    void OnChanged(object sender, FileSystemEventArgs e) => Record(e.FullPath);

    void Record(string path)
    {
        mChanged.Enqueue(path.Replace('\\', '/'));
        Interlocked.Increment(ref mChangesSeen);
    }

    /// <summary>The compiler's message (with the line) when the file does not compile; null when it does or is gone.</summary>
    static string? SyntaxError(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        using var scratch = new LuaEnv();
        scratch.SetGlobal("text", text);
        scratch.SetGlobal("name", "@" + file);
        return scratch.DoString("local _, e = load(text, name, 't') return e") is [string error, ..] ? error : null;
    }
}
