/*
 * Lets a test drive the hall frame by frame and inspect its objects directly, without a child
 * process. The constructor clears the shell's static state, applies the sandbox's paths, registers
 * itself as log sink and then creates the program; Step advances it and Lines shows what was
 * logged. Because that state is static, two instances must not be alive at once, and Dispose has
 * to run before the next is created.
 */
using Engine;
using Engine.Raylib;
using Marlow.Hall;
using Quill.FileSystems;
using Quill.Loaders;
using Quill.Logging;
using Quill.Utilities;

namespace Quill.Desktop.Tests;

/// <summary>
/// The hall program run inside the test process, in a given window or headless, on a sandbox's
/// directories, with every piece of process-wide state of the shell forgotten before and after,
/// and the console log recorded.
/// </summary>
sealed class InProcessHall : ILogSink, IDisposable
{
    readonly List<string> mLines = [];

    public InProcessHall(HallSandbox sandbox, RaylibWindow? window)
    {
        ResetShell();
        var options = new CommandLine
        {
            DataDirectory = sandbox.DataDirectory,
            CacheDirectory = sandbox.CacheDirectory,
            Package = sandbox.Package,
            Headless = window is null,
        };
        options.Apply();
        // Registered before the program is constructed, so messages from its construction are
        // recorded too.
        Debug.AddSink(this);
        Program = new HallProgram(options, window);
    }

    public HallProgram Program { get; }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (mLines)
            {
                // Returns a copy, so a caller can enumerate it while further messages arrive.
                return [.. mLines];
            }
        }
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Program.Step();
        }
    }

    public void Write(LogType type, string message, object? context)
    {
        lock (mLines)
        {
            mLines.Add(message);
        }
    }

    public void Dispose()
    {
        // The program goes first, while its sink and the shell state still exist, so shutdown
        // messages are recorded.
        Program.Dispose();
        Debug.RemoveSink(this);
        ResetShell();
        Application.Reset();
    }

    static void ResetShell()
    {
        FileSystem.Default = null!;
        StreamingAssets.Reset();
        PathUtility.Reset();
        AppConfigManager.ResetCache();
        LogManager.ResetConfig();
        LogManager.LevelOverride = null;
        HallConfig.Reset();
        MainThreadFiber.Reset();
        CoroutineManager.Reset();
        QuillEngine.Reset();
        Singleton.Reset();
        YielderFactory.Reset();
        AssetLoaderPool.Reset();
        LuaModule.Reset();
    }
}
