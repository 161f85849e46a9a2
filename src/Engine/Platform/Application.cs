using System.Reflection;

namespace Engine;

/// <summary>
/// The running application: its version, its data directories and its package. The platform
/// layer fills these in at start-up; tests point them at temporary directories.
/// </summary>
public static class Application
{
    const string PRODUCT_DIRECTORY = "quill-hall";

    static string? mPersistentDataPath;
    static string? mTemporaryCachePath;
    static string? mPackagePath;
    static string? mVersion;

    /// <summary>Raised once on the main thread when the application starts to quit.</summary>
    public static event Action? Quitting;

    /// <summary>The installed application's version text.</summary>
    public static string Version
    {
        get => mVersion ??= ReadEntryVersion();
        set => mVersion = value;
    }

    /// <summary>Directory for data that must survive restarts.</summary>
    public static string PersistentDataPath
    {
        get => mPersistentDataPath ??= DefaultDirectory("QUILL_DATA_DIR", "XDG_DATA_HOME", ".local/share");
        set => mPersistentDataPath = value;
    }

    /// <summary>Directory for data the system may delete.</summary>
    public static string TemporaryCachePath
    {
        get => mTemporaryCachePath ??= DefaultDirectory("QUILL_CACHE_DIR", "XDG_CACHE_HOME", ".cache");
        set => mTemporaryCachePath = value;
    }

    /// <summary>Path of the application package ("base.apk" beside the executable unless overridden).</summary>
    public static string PackagePath
    {
        get => mPackagePath ??= Path.Combine(AppContext.BaseDirectory, "base.apk").Replace('\\', '/');
        set => mPackagePath = value;
    }

    public static bool IsQuitting { get; private set; }

    /// <summary>Whether the application has the input focus (on the desktop, the window).</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>Whether the platform has paused the application (on the desktop, the window is minimised).</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>
    /// Starts quitting: behaviours hear <c>OnApplicationQuit</c>, then <see cref="Quitting"/> is raised,
    /// once; the platform stops stepping frames afterwards.
    /// </summary>
    public static void Quit()
    {
        if (IsQuitting)
        {
            return;
        }
        IsQuitting = true;
        EngineLoop.Current?.BroadcastQuit();
        Quitting?.Invoke();
    }

    /// <summary>Called by the platform when the focus changes; behaviours hear <c>OnApplicationFocus</c>.</summary>
    public static void SetFocus(bool hasFocus)
    {
        if (IsFocused == hasFocus)
        {
            return;
        }
        IsFocused = hasFocus;
        EngineLoop.Current?.BroadcastFocus(hasFocus);
    }

    /// <summary>Called by the platform when it pauses or resumes the application; behaviours hear <c>OnApplicationPause</c>.</summary>
    public static void SetPaused(bool isPaused)
    {
        if (IsPaused == isPaused)
        {
            return;
        }
        IsPaused = isPaused;
        EngineLoop.Current?.BroadcastPause(isPaused);
    }

    /// <summary>Forgets every setting and the quitting state; used between tests and engine restarts.</summary>
    public static void Reset()
    {
        mPersistentDataPath = null;
        mTemporaryCachePath = null;
        mPackagePath = null;
        mVersion = null;
        Quitting = null;
        ResetLifecycle();
    }

    /// <summary>Back to a running, focused, unpaused application (a new engine run starts so).</summary>
    internal static void ResetLifecycle()
    {
        IsQuitting = false;
        IsFocused = true;
        IsPaused = false;
    }

    static string DefaultDirectory(string overrideVariable, string xdgVariable, string homeFallback)
    {
        var chosen = Environment.GetEnvironmentVariable(overrideVariable);
        if (string.IsNullOrEmpty(chosen))
        {
            var xdg = Environment.GetEnvironmentVariable(xdgVariable);
            var root = string.IsNullOrEmpty(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeFallback)
                : xdg;
            chosen = Path.Combine(root, PRODUCT_DIRECTORY);
        }
        return chosen.Replace('\\', '/');
    }

    static string ReadEntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var text = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString()
            ?? "0.0.0";
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? text : text[..plus];
    }
}
