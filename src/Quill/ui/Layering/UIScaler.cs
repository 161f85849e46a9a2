using System.Numerics;
using Engine;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>Gives the canvas scaler a landscape or a portrait reference resolution, following the screen's orientation.</summary>
[LuaExport]
public class UIScaler : Behaviour
{
    CanvasScaler? mCanvasScaler;
    QuillEngine? mHost;

    /// <summary>Scene data: the landscape reference resolution; portrait screens use it turned.</summary>
    public Vector2 Size { get; set; } = new(1440f, 720f);

    protected override void Awake()
    {
        mCanvasScaler = GetComponent<CanvasScaler>() ?? GameObject.AddComponent<CanvasScaler>();
        mHost = ScreenAnnouncements.Host;
        mHost.ScreenSizeChanged += Recalculate;
        Recalculate();
    }

    protected override void OnDestroy()
    {
        // Left subscribed, the host would keep calling a destroyed scaler.
        if (mHost is not null)
        {
            mHost.ScreenSizeChanged -= Recalculate;
        }
    }

    void Recalculate()
    {
        if (mCanvasScaler is not { IsAlive: true } scaler)
        {
            return;
        }
        scaler.ReferenceResolution = Screen.Width > Screen.Height ? Size : new Vector2(Size.Y, Size.X);
    }
}
