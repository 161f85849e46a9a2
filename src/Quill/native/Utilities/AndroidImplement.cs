using Engine.Java;

namespace Quill.Utilities.AppImplements;

/// <summary>
/// The device services through the Java class "com.marlow.hall.AppUtility". Java failures are not
/// caught: they reach the calling script as errors.
/// </summary>
[LuaBridge.LuaExport]
public class AndroidImplement : IAppUtility
{
    const string ROTATION_SETTING = "accelerometer_rotation";

    readonly JavaClass mAppUtility;

    public AndroidImplement() => mAppUtility = new JavaClass("com.marlow.hall.AppUtility");

    public string GetClipboardText() => mAppUtility.CallStatic<string>("getClipboardText") ?? "";

    public void SetClipboardText(string text) => mAppUtility.CallStatic("setClipboardText", text);

    public void Install(string filePath) => mAppUtility.CallStatic("install", filePath);

    public bool IsInstalled(string bundleId) => mAppUtility.CallStatic<bool>("isAppInstalled", bundleId);

    public void Start(string bundleId) => mAppUtility.CallStatic("startActivity", bundleId);

    public void OpenUrl(string url) => mAppUtility.CallStatic("openUrl", url);

    /// <summary>The system setting "accelerometer_rotation" is exactly 1; a device without it is an error.</summary>
    public bool IsAutoRotationOn()
    {
        var activity = new JavaClass(JavaActivity.PLAYER_CLASS).GetStatic<JavaObject>(JavaActivity.CURRENT_ACTIVITY_FIELD)
            ?? throw new JavaException("no current activity");
        var resolver = activity.Call<JavaObject>("getContentResolver");
        return new JavaClass(JavaActivity.SETTINGS_SYSTEM_CLASS).CallStatic<int>("getInt", resolver, ROTATION_SETTING) == 1;
    }
}
