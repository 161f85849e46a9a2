using Engine;
using LuaBridge;

namespace Quill.UI;

/// <summary>The localization framework's start-up: it only records that the first scene has loaded.</summary>
[LuaExport]
public static class LocalizationManager
{
    static bool mIsInitialized;

    /// <summary>Load-time initializer; a second call does nothing.</summary>
    [LoadTimeInitializer]
    public static void Initialize()
    {
        if (mIsInitialized)
        {
            return;
        }
        mIsInitialized = true;
    }
}
