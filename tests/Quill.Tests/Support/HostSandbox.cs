using System.Diagnostics;
using Engine;

namespace Quill.Tests.Support;

/// <summary>
/// A fresh headless engine with a first scene loaded and the host services reset, inside a
/// <see cref="ShellSandbox"/> whose configuration lets every log level through.
/// </summary>
public sealed class HostSandbox : IDisposable
{
    static readonly TimeSpan mDefaultTimeout = TimeSpan.FromSeconds(30);

    readonly ShellSandbox mShell = new();

    public HostSandbox(bool initialize = true)
    {
        mShell.WritePackageText(("assets/readme.txt", "built-in"));
        File.WriteAllText(mShell.PersistentFile("app.config"), "{\"log_level\":0}");
        ResetHost();
        Engine = new EngineLoop();
        SceneManager.LoadScene(new SceneDescription("boot", _ => { }));
        if (initialize)
        {
            QuillEngine.Initialize();
            CoroutineManager.Initialize();
        }
    }

    public EngineLoop Engine { get; }

    public void Step(int frames = 1, float deltaTime = 0.02f)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(deltaTime);
        }
    }

    /// <summary>
    /// Steps frames until the condition holds and returns how many it took. Other threads get a turn
    /// between frames; past the time limit the test fails naming what it waited for.
    /// </summary>
    public int StepUntil(Func<bool> condition, string what, TimeSpan? timeout = null) =>
        StepUntil(condition, () => what, timeout);

    /// <summary>
    /// The same with the failure told by <paramref name="describe"/> at that moment, and
    /// <paramref name="eachFrame"/> run before every frame (to feed the work being waited for).
    /// </summary>
    public int StepUntil(Func<bool> condition, Func<string> describe, TimeSpan? timeout = null, Action? eachFrame = null)
    {
        var limit = timeout ?? mDefaultTimeout;
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            Assert.True(clock.Elapsed < limit, "timed out waiting for " + describe());
            eachFrame?.Invoke();
            Step();
            frames++;
            Thread.Yield();
        }
        return frames;
    }

    public void Dispose()
    {
        Engine.Dispose();
        ResetHost();
        mShell.Dispose();
    }

    static void ResetHost()
    {
        MainThreadFiber.Reset();
        CoroutineManager.Reset();
        QuillEngine.Reset();
        Singleton.Reset();
        YielderFactory.Reset();
    }
}
