using System.Numerics;
using Engine;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>Fits its panel to the screen's safe area by anchoring it there, whenever the host announces a new one.</summary>
[LuaExport]
public class UISafeArea : Behaviour
{
    Rect mLastArea;
    RectTransform? mPanel;
    QuillEngine? mHost;

    /// <summary>Anchors the panel to a rectangle of the screen, given in pixels.</summary>
    public void Apply(Rect rect)
    {
        mLastArea = rect;
        if (mPanel is null || Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }
        float width = Screen.Width;
        float height = Screen.Height;
        mPanel.AnchorMin = new Vector2(rect.X / width, rect.Y / height);
        mPanel.AnchorMax = new Vector2((rect.X + rect.Width) / width, (rect.Y + rect.Height) / height);
    }

    /// <summary>Applies the screen's safe area when it differs from the one applied last.</summary>
    public void Refresh()
    {
        var area = Screen.SafeArea;
        if (area != mLastArea)
        {
            Apply(area);
        }
    }

    protected override void Awake()
    {
        mPanel = Transform as RectTransform;
        mHost = ScreenAnnouncements.Host;
        mHost.ScreenSafeAreaChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (mHost is not null)
        {
            mHost.ScreenSafeAreaChanged -= Refresh;
        }
    }
}
