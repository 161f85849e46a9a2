using Engine;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// Makes a camera draw its canvas: the content's main UI camera, or the camera at the object path
/// <see cref="Custom"/>; bound at creation, when enabled or when it starts, as <see cref="setupMode"/> says.
/// </summary>
[LuaExport]
public class UIRenderCamera : Behaviour
{
    /// <summary>When the canvas is bound to its camera.</summary>
    public enum SetupMode
    {
        OnAwake = 0,
        OnEnable = 1,
        OnStart = 2,
    }

    static Camera? mDefaultCamera;

    /// <summary>Scene data: an object path whose camera draws the canvas; empty for the main UI camera.</summary>
    public string Custom { get; set; } = "";

    /// <summary>Scene data: when to bind.</summary>
    public SetupMode setupMode = SetupMode.OnStart;

    protected override void Awake()
    {
        if (setupMode == SetupMode.OnAwake)
        {
            Bind();
        }
    }

    protected override void OnEnable()
    {
        if (setupMode == SetupMode.OnEnable)
        {
            Bind();
        }
    }

    protected override void Start()
    {
        if (setupMode == SetupMode.OnStart)
        {
            Bind();
        }
    }

    void Bind()
    {
        var camera = string.IsNullOrEmpty(Custom) ? DefaultCamera() : MainUICamera.FindAt(Custom);
        if (camera is not null && GetComponent<Canvas>() is { } canvas)
        {
            canvas.WorldCamera = camera;
        }
    }

    /// <summary>The main UI camera, looked up until found and then shared by every instance.</summary>
    static Camera? DefaultCamera()
    {
        if (mDefaultCamera is not { IsAlive: true })
        {
            mDefaultCamera = MainUICamera.Find();
        }
        return mDefaultCamera;
    }
}
