using System.Reflection;
using Engine;

namespace Quill.Desktop;

/// <summary>
/// Start-up work that touches neither the engine nor the window, done on worker threads while the
/// window opens: the font file, and the shell's assembly (its script bindings register when it is
/// first used) with the reflection data the load-time initializer scan reads. The package and the
/// configuration stay on the main thread: their first failure is reported to the first reader, which
/// must be the start-up sequence.
/// </summary>
sealed class StartupPreload
{
    readonly Task<Font> mFont = Task.Run(StartupClock.OpenFont);
    readonly Task mShell = Task.Run(static () =>
    {
        foreach (var type in typeof(QuillEngine).Assembly.GetTypes())
        {
            type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        }
    });

    /// <summary>The opened font, once the shell's assembly is ready too.</summary>
    public Font Wait()
    {
        mShell.GetAwaiter().GetResult();
        return mFont.GetAwaiter().GetResult();
    }
}
