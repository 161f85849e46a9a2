using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Quill.Tests.Support;

namespace Quill.Tests.UI.Buttons;

/// <summary>
/// A headless host with an event system, a pointer the test moves and presses (fed to the engine at the start
/// of each frame, as the platform does), a recording graphics device and an overlay canvas whose units are
/// screen pixels.
/// </summary>
sealed class PointerSandbox : IDisposable
{
    readonly HostSandbox mHost;
    readonly bool mOwnsHost;
    readonly PointerInput mPointer = new();

    /// <param name="host">The host to run in (it stays the caller's to dispose), or null for one of its own.</param>
    public PointerSandbox(HostSandbox? host = null)
    {
        mOwnsHost = host is null;
        mHost = host ?? new HostSandbox();
        Screen.SetSize(800, 600);
        Graphics.Device = Device;
        mHost.Engine.RenderPipeline = new RenderPipeline();
        mHost.Engine.InputSource = mPointer;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        Canvas.GameObject.AddComponent<GraphicRaycaster>();
        Step();
    }

    public Canvas Canvas { get; }

    public RecordingGraphicsDevice Device { get; } = new();

    /// <summary>A rectangle placed by its bottom-left corner and size, in the parent's units from its bottom-left corner.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float width, float height, bool active = true)
    {
        var gameObject = new GameObject(name, typeof(RectTransform));
        gameObject.SetActive(active);
        var rect = (RectTransform)gameObject.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    public void Step(int frames = 1) => mHost.Step(frames, 1f / 60f);

    public void MoveTo(float x, float y)
    {
        mPointer.Position = new Vector2(x, y);
        Step();
    }

    public void Press(float x, float y)
    {
        mPointer.Position = new Vector2(x, y);
        mPointer.Down = true;
        Step();
    }

    public void Release(float x, float y)
    {
        mPointer.Position = new Vector2(x, y);
        mPointer.Down = false;
        Step();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Dispose()
    {
        Graphics.Device = new RecordingGraphicsDevice();
        if (mOwnsHost)
        {
            mHost.Dispose();
        }
    }

    sealed class PointerInput : IInputSource
    {
        public Vector2 Position { get; set; }

        public bool Down { get; set; }

        public void Poll()
        {
            Input.FeedMousePosition(Position);
            Input.FeedMouseButton(0, Down);
        }
    }
}
