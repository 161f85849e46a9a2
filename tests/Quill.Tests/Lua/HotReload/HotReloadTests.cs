/*
 * Checks that editing a loose Lua script on disk makes the running module swap to a new Lua
 * environment, and that a script with a syntax error leaves the current one in place. The
 * constructor turns on debug mode and installs a store script; a test then writes its own files
 * and calls Initialize. Edit rewrites a file and blocks until the module's watcher has counted the
 * change. The swap itself happens in engine frames, so the number of frames passed to mHost.Step
 * is part of what is checked.
 */
using System.Diagnostics;
using Engine;
using Quill.FileSystems;
using Quill.LuaExtensions;
using Quill.Tests.Support;
using Quill.Utilities;

namespace Quill.Tests.Lua.HotReload;

[Collection(GlobalStateCollection.NAME)]
public sealed class HotReloadTests : IDisposable
{
    readonly HostSandbox mHost = new();
    readonly ConsoleCapture mConsole = new();
    readonly LuaModule mModule = new();

    public HotReloadTests()
    {
        LuaModule.Reset();
        File.WriteAllText(PathUtility.GetPersistentDataPath("app.config"), "{\"log_level\":0,\"debug_mode\":true}");
        AppConfigManager.ResetCache();
        FileSystem.Default = ScriptStore.Create(("main.lua", "version = 'store'"));
        Directory.CreateDirectory(Loose("ui"));
    }

    public void Dispose()
    {
        // The watcher is null if a test fails before Initialize, hence the conditional call. The
        // sandbox goes last, in reverse of the order in which the fields were created.
        mModule.ScriptWatcher?.Dispose();
        mModule.Unload();
        FileSystem.Default = null!;
        mConsole.Dispose();
        mHost.Dispose();
    }

    static string Loose(string name) => PathUtility.GetPersistentDataPath("lua/" + name);

    /// <summary>Writes the file and waits (in real time, bounded) until the watcher has reported it; no frame runs meanwhile.</summary>
    void Edit(LuaScriptWatcher watcher, string path, string text)
    {
        // Read before the write, because an event arriving during WriteAllText would otherwise
        // already be in the count and the loop below would run into its ten-second limit.
        var seen = watcher.ChangesSeen;
        File.WriteAllText(path, text);
        var clock = Stopwatch.StartNew();
        while (watcher.ChangesSeen == seen)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the watcher never reported " + path);
            Thread.Sleep(10);
        }
        // One write may raise several events; let the trailing ones in before any frame runs.
        for (var settled = watcher.ChangesSeen; ; settled = watcher.ChangesSeen)
        {
            Thread.Sleep(150);
            if (watcher.ChangesSeen == settled)
            {
                break;
            }
        }
    }

    IEnumerable<string> Lines(LogType type, string start) => mConsole.Messages(type).Where(m => m.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void An_edit_reloads_within_two_frames_and_a_broken_edit_keeps_the_running_environment()
    {
        File.WriteAllText(Loose("main.lua"), "require('ui.text') version = 1");
        File.WriteAllText(Loose("ui/text.lua"), "greeting = 'hello'");
        mModule.Initialize();
        var watcher = mModule.ScriptWatcher!;
        var first = mModule.Env!;

        Edit(watcher, Loose("ui/text.lua"), "greeting = '你好'");
        mHost.Step(2);
        var second = mModule.Env!;
        Assert.NotSame(first, second);
        Assert.Equal("你好", second.GetGlobal("greeting"));
        Assert.Equal(["[LuaModule]脚本已修改，重新加载：" + Loose("ui/text.lua")], Lines(LogType.Log, "[LuaModule]脚本已修改"));

        Edit(watcher, Loose("main.lua"), "require('ui.text')\nversion = ");
        // One frame more than the reload above needed, so a late swap or a repeated error would
        // show up below. The 1 in version comes from main.lua running again during the first
        // reload.
        mHost.Step(3);
        Assert.Same(second, mModule.Env);
        Assert.Equal(1L, second.GetGlobal("version"));
        var error = Lines(LogType.Error, "[LuaModule]脚本语法错误").Single();
        Assert.StartsWith("[LuaModule]脚本语法错误，保留当前脚本环境：" + Loose("main.lua") + ": ", error);
        Assert.Contains("main.lua:2:", error);
        Assert.Single(Lines(LogType.Log, "[LuaModule]脚本已修改"));
    }

    [Fact]
    public void Changes_arriving_frame_after_frame_reload_once_they_stop()
    {
        File.WriteAllText(Loose("main.lua"), "version = 1");
        mModule.Initialize();
        var watcher = mModule.ScriptWatcher!;
        var first = mModule.Env!;

        Edit(watcher, Loose("main.lua"), "version = 2");
        mHost.Step();
        Edit(watcher, Loose("main.lua"), "version = 3");
        mHost.Step();
        // The first edit alone would be due by now, but the second arrived between the frames and
        // restarted the wait. The next frame brings no change, so the reload happens there and
        // reads version 3.
        Assert.Same(first, mModule.Env);
        mHost.Step();
        Assert.Equal(3L, mModule.Env!.GetGlobal("version"));
    }

    [Fact]
    public void A_script_directory_comes_first_and_is_watched()
    {
        var dev = PathUtility.GetPersistentDataPath("dev");
        Directory.CreateDirectory(dev);
        File.WriteAllText(dev + "/main.lua", "version = 'dev'");
        mModule.AddScriptDirectory(dev);
        mModule.Initialize();
        Assert.Equal("dev", mModule.Env!.GetGlobal("version"));

        Edit(mModule.ScriptWatcher!, dev + "/main.lua", "version = 'dev 2'");
        mHost.Step(2);
        Assert.Equal("dev 2", mModule.Env!.GetGlobal("version"));
    }
}
