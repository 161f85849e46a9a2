using System.Reflection;
using Engine;

namespace Quill.Desktop;

/// <summary>
/// First-frame work that touches neither the engine nor the window, done on a worker thread while the
/// window opens: the font file and the reflection data the load-time initializer scan reads. (The
/// package and the configuration stay on the main thread: their first failure is reported to the
/// first reader, which must be the start-up sequence.)
/// </summary>
static class StartupPreload
{
    public static Task<Font> Start() => Task.Run(static () =>
    {
        var font = StartupClock.OpenFont();
        foreach (var type in typeof(QuillEngine).Assembly.GetTypes())
        {
            type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        }
        return font;
    });
}
