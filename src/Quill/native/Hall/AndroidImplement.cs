using Engine.Java;

namespace Marlow.Hall.Utilities.AppImplements;

/// <summary>
/// The hall's device services through "com.marlow.hall.AppUtility". Whether WeChat is installed and the
/// machine code are answered by the native facade; here they are fixed, without a Java call.
/// </summary>
[LuaBridge.LuaExport]
public sealed class AndroidImplement : Quill.Utilities.AppImplements.AndroidImplement, IAppUtility
{
    readonly JavaClass mAppUtility = new("com.marlow.hall.AppUtility");

    public bool IsWeChatInstalled => false;

    public string GetMachineCode() => "";

    public string GetOldMachineCode() => "";

    public void PickImage(string json) { }

    public void RequestPermissions(string json) { }

    public void StartRecordScreen(string json) { }

    public void StopRecordScreen(string json) { }

    /// <summary>Opens the photo album; the chosen picture's path comes back as a native message.</summary>
    public void OpenPhoto() => mAppUtility.CallStatic("startPhoto");

    /// <summary>Opens the camera to take a picture into <paramref name="path"/>; the answer comes back as a native message.</summary>
    public void OpenCamera(string path) => mAppUtility.CallStatic("startCamera", path);

    /// <summary>Adds the picture to the album; whether it was added.</summary>
    public bool UpdataAlbum(string path) => mAppUtility.CallStatic<bool>("UpdateAlbum", path);
}
