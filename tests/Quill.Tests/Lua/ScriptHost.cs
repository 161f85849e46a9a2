/*
 * Sets up sandbox, content store and Lua module in that order, since the store lives in the
 * sandbox and the module starts on top of the store. Dispose unloads the module first.
 */
using LuaBridge;
using Quill.FileSystems;
using Quill.Tests.Support;

namespace Quill.Tests.Lua;

/// <summary>A headless engine with a script environment whose modules come from a content store of the given files.</summary>
sealed class ScriptHost : IDisposable
{
    readonly ConsoleCapture mConsole = new();

    public ScriptHost(params (string Path, string Text)[] files)
    {
        Host = new HostSandbox();
        LuaModule.Reset();
        // An empty main.lua is put in ahead of the caller's files.
        FileSystem.Default = ScriptStore.Create([("main.lua", ""), .. files]);
        Module = new LuaModule();
        Module.Initialize();
    }

    public HostSandbox Host { get; }

    public LuaModule Module { get; }

    public LuaEnv Env => Module.Env!;

    public ConsoleCapture Console => mConsole;

    /// <summary>
    /// Gives the script's first result, or null when it returns nothing.
    /// </summary>
    public object? Run(string script) => Module.DoString(script) is [var first, ..] ? first : null;

    public void Step(int frames = 1, float deltaTime = 0.02f) => Host.Step(frames, deltaTime);

    public void Dispose()
    {
        Module.Unload();
        FileSystem.Default = null!;
        mConsole.Dispose();
        Host.Dispose();
    }
}
