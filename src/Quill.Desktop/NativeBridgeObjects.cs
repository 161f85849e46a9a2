using Engine;
using Quill.Platform.Desktop;

namespace Quill.Desktop;

/// <summary>
/// The scene objects the desktop's Java side addresses its messages to, created with the first scene
/// and kept across scene changes so that late answers (a payment, a login) still find their listener.
/// </summary>
static class NativeBridgeObjects
{
    public static void Create()
    {
        var native = new GameObject(DesktopNativeSettings.NATIVE_LISTENER_OBJECT);
        native.AddComponent<NativeMessageListener>();
        native.AddComponent<NativeFacade>();
        EngineObject.DontDestroyOnLoad(native);
        var hall = new GameObject(DesktopNativeSettings.HALL_LISTENER_OBJECT);
        hall.AddComponent<HallListener>();
        EngineObject.DontDestroyOnLoad(hall);
    }
}
