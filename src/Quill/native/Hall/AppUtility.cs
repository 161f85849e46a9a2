using Marlow.Hall.Utilities.AppImplements;

namespace Marlow.Hall.Utilities;

/// <summary>The hall's device services for scripts.</summary>
[LuaBridge.LuaExport]
public static class AppUtility
{
    static AndroidImplement? mInstance;

    /// <summary>The hall's implementation, created on first use and kept.</summary>
    public static AndroidImplement Instance => mInstance ??= new AndroidImplement();
}
