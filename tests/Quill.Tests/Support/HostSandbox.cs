using Engine;

namespace Quill.Tests.Support;

/// <summary>
/// A fresh headless engine with a first scene loaded and the host services reset, inside a
/// <see cref="ShellSandbox"/> whose configuration lets every log level through.
/// </summary>
public sealed class HostSandbox : IDisposable
{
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
