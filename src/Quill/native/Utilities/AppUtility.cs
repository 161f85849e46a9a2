using Quill.Utilities.AppImplements;

namespace Quill.Utilities;

/// <summary>The device services for scripts, forwarded to the platform's implementation.</summary>
[LuaBridge.LuaExport]
public static class AppUtility
{
    static IAppUtility? mImplement;

    /// <summary>The platform's implementation, opened on first use.</summary>
    public static IAppUtility Implement => mImplement ??= new AndroidImplement();

    public static void Install(string file) => Implement.Install(file);

    public static bool IsAutoRotationOn() => Implement.IsAutoRotationOn();

    public static bool IsInstalled(string bundleId) => Implement.IsInstalled(bundleId);

    public static void OpenUrl(string url) => Implement.OpenUrl(url);

    public static void Start(string bundleId) => Implement.Start(bundleId);

    /// <summary>Copies the text; an absent or empty text leaves the clipboard alone.</summary>
    public static void SetClipboardText(string? content)
    {
        if (!string.IsNullOrEmpty(content))
        {
            Implement.SetClipboardText(content);
        }
    }
}
