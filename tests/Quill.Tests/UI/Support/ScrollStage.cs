using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Quill.Tests.Support;

namespace Quill.Tests.UI.Support;

/// <summary>Pointer input the test sets before each frame, fed to the engine as the platform would at the frame's start.</summary>
public sealed class PointerInput : IInputSource
{
    public Vector2 Position { get; set; }

    public bool LeftDown { get; set; }

    public bool RightDown { get; set; }

    /// <summary>A wheel movement delivered with the next frame only.</summary>
    public Vector2 Scroll { get; set; }

    public void Poll()
    {
        Input.FeedMousePosition(Position);
        Input.FeedMouseButton(0, LeftDown);
        Input.FeedMouseButton(1, RightDown);
        if (Scroll != Vector2.Zero)
        {
            Input.FeedScroll(Scroll);
            Scroll = Vector2.Zero;
        }
    }
}

/// <summary>
/// A headless host with the engine host services, an event system fed by <see cref="PointerInput"/> and
/// an overlay canvas whose units are screen pixels (origin bottom left). Frames are 1/60 s, stepped by the test.
/// </summary>
public sealed class ScrollStage : IDisposable
{
    public const float FRAME = 1f / 60f;

    readonly HostSandbox mHost = new();

    public ScrollStage()
    {
        mHost.Engine.InputSource = Input;
        EventSystem = new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvasObject.AddComponent<GraphicRaycaster>();
        Step();
    }

    public PointerInput Input { get; } = new();

    public EventSystem EventSystem { get; }

    public Canvas Canvas { get; }

    public Transform Root => Canvas.Transform;

    /// <summary>A rectangle placed by its bottom-left corner and size in its parent's units, from the parent's bottom-left corner.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float width, float height)
    {
        var rect = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    /// <summary>A box with an image, so the pointer hits it.</summary>
    public static RectTransform Target(string name, Transform parent, float x, float y, float width, float height)
    {
        var rect = Box(name, parent, x, y, width, height);
        rect.GameObject.AddComponent<Image>();
        return rect;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            mHost.Engine.Step(FRAME);
        }
    }

    /// <summary>Presses the left button at a point and steps one frame.</summary>
    public void Press(Vector2 point)
    {
        Input.Position = point;
        Input.LeftDown = true;
        Step();
    }

    /// <summary>Moves the pointer (pressed or not) and steps one frame.</summary>
    public void MoveTo(Vector2 point)
    {
        Input.Position = point;
        Step();
    }

    public void Release()
    {
        Input.LeftDown = false;
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in equal steps to <paramref name="to"/> over <paramref name="frames"/> frames, and releases there.</summary>
    public void Swipe(Vector2 from, Vector2 to, int frames)
    {
        Press(from);
        for (var i = 1; i <= frames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)frames));
        }
        Release();
    }

    public void Dispose() => mHost.Dispose();
}
