using System.Numerics;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>Stretches a unit mesh over its whole canvas, again whenever the screen size changes.</summary>
[LuaExport]
public class CanvasMeshStretcher : Engine.Behaviour
{
    RectTransform? mRectTransform;
    QuillEngine? mHost;
    bool mIsWaiting;

    protected override void Awake()
    {
        mHost = ScreenAnnouncements.Host;
        mHost.ScreenSizeChanged += OnScreenSizeChanged;
    }

    protected override void Start()
    {
        mRectTransform = CanvasRects.Enclosing(this);
        if (mRectTransform is { Rect.Width: > 0f, Rect.Height: > 0f })
        {
            Apply();
        }
        else
        {
            // A canvas made in this frame has no size yet.
            ApplyOnceSized();
        }
    }

    protected override void OnEnable() => Apply();

    protected override void OnDestroy()
    {
        if (mHost is not null)
        {
            mHost.ScreenSizeChanged -= OnScreenSizeChanged;
        }
    }

    /// <summary>The canvas takes the new screen size later in the frame; the mesh follows it then.</summary>
    void OnScreenSizeChanged()
    {
        if (mRectTransform is not null)
        {
            ApplyOnceSized();
        }
    }

    void ApplyOnceSized()
    {
        if (mIsWaiting)
        {
            return;
        }
        mIsWaiting = true;
        CanvasRects.AfterCanvasesSized(() =>
        {
            mIsWaiting = false;
            Apply();
        });
    }

    void Apply()
    {
        if (!IsAlive || mRectTransform is not { IsAlive: true } rect)
        {
            return;
        }
        var size = rect.Rect.Size;
        Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
    }
}
