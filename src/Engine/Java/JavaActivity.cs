namespace Engine.Java;

/// <summary>
/// The current activity that the engine's player class hands out, with its package manager and
/// content resolver. What they answer (the installed packages, the system settings) is device
/// state the platform layer sets.
/// </summary>
public static class JavaActivity
{
    /// <summary>The engine's player class; its static field "currentActivity" is the activity.</summary>
    public const string PLAYER_CLASS = "quill.engine.EnginePlayer";

    public const string CURRENT_ACTIVITY_FIELD = "currentActivity";

    /// <summary>The Android class whose static "getInt" reads a system setting through a content resolver.</summary>
    public const string SETTINGS_SYSTEM_CLASS = "android.provider.Settings$System";

    const string ACTIVITY_CLASS = "android.app.Activity";
    const string PACKAGE_MANAGER_CLASS = "android.content.pm.PackageManager";
    const string CONTENT_RESOLVER_CLASS = "android.content.ContentResolver";
    const string INTENT_CLASS = "android.content.Intent";

    static readonly object mLock = new();
    static HashSet<string> mInstalledPackages = new(StringComparer.Ordinal);
    static Dictionary<string, int> mSystemSettings = new(StringComparer.Ordinal);
    static readonly JavaObject mContentResolver = new(CONTENT_RESOLVER_CLASS, new JavaMethods());
    static readonly JavaObject mPackageManager = new(PACKAGE_MANAGER_CLASS,
        new JavaMethods().Define("getLaunchIntentForPackage", (Func<string, JavaObject?>)LaunchIntentFor));
    static readonly JavaObject mActivity = new(ACTIVITY_CLASS, new JavaMethods()
        .Define("getPackageManager", (Func<JavaObject>)(() => mPackageManager))
        .Define("getContentResolver", (Func<JavaObject>)(() => mContentResolver)));

    /// <summary>The package ids that have a launch intent (the applications "installed" on the device).</summary>
    public static IReadOnlyCollection<string> InstalledPackages
    {
        get
        {
            lock (mLock)
            {
                return [.. mInstalledPackages];
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var copy = new HashSet<string>(value, StringComparer.Ordinal);
            lock (mLock)
            {
                mInstalledPackages = copy;
            }
        }
    }

    /// <summary>Sets an integer system setting; null removes it, so reading it fails as on a device that lacks it.</summary>
    public static void SetSystemSetting(string key, int? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mLock)
        {
            if (value is int set)
            {
                mSystemSettings[key] = set;
            }
            else
            {
                mSystemSettings.Remove(key);
            }
        }
    }

    internal static void Reset()
    {
        lock (mLock)
        {
            mInstalledPackages = new HashSet<string>(StringComparer.Ordinal);
            mSystemSettings = new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }

    internal static JavaClassDefinition PlayerClass() =>
        new JavaClassDefinition(PLAYER_CLASS).Field(CURRENT_ACTIVITY_FIELD, () => mActivity);

    internal static JavaClassDefinition SettingsSystemClass() =>
        new JavaClassDefinition(SETTINGS_SYSTEM_CLASS).Static("getInt", (Func<JavaObject, string, int>)ReadSystemSetting);

    static JavaObject? LaunchIntentFor(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        lock (mLock)
        {
            return mInstalledPackages.Contains(packageName) ? new JavaObject(INTENT_CLASS, new JavaMethods()) : null;
        }
    }

    static int ReadSystemSetting(JavaObject resolver, string key)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        ArgumentNullException.ThrowIfNull(key);
        lock (mLock)
        {
            return mSystemSettings.TryGetValue(key, out var value)
                ? value
                : throw new JavaException($"android.provider.Settings$SettingNotFoundException: {key}");
        }
    }
}
