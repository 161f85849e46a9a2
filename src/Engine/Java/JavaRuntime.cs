namespace Engine.Java;

/// <summary>
/// The Java side as the engine sees it: the classes registered by name, the engine's own player
/// class with the current activity, and the Android settings class. The platform layer registers
/// its classes at start-up; registering a name again replaces the class.
/// </summary>
public static class JavaRuntime
{
    static readonly Dictionary<string, JavaClassDefinition> mClasses = new(StringComparer.Ordinal);

    static JavaRuntime() => RegisterBuiltIns();

    /// <summary>Registers (or replaces) a class under its name.</summary>
    public static void Register(JavaClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        lock (mClasses)
        {
            mClasses[definition.ClassName] = definition;
        }
    }

    public static bool IsRegistered(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return Find(className) is not null;
    }

    /// <summary>Removes every registered class and the device state, keeping only the engine's own classes.</summary>
    public static void Reset()
    {
        lock (mClasses)
        {
            mClasses.Clear();
        }
        JavaActivity.Reset();
        RegisterBuiltIns();
    }

    internal static JavaClassDefinition? Find(string className)
    {
        lock (mClasses)
        {
            return mClasses.GetValueOrDefault(className);
        }
    }

    static void RegisterBuiltIns()
    {
        Register(JavaActivity.PlayerClass());
        Register(JavaActivity.SettingsSystemClass());
    }
}
