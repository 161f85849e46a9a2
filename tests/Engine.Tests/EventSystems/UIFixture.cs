using System.Numerics;
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.EventSystems;

/// <summary>Input the test sets before each frame, fed to the engine as the platform would at the frame's start.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly HashSet<KeyCode> mKeys = [];
    string mText = string.Empty;
    Touch[] mTouches = [];

    public Vector2 Position { get; set; }

    public bool LeftDown { get; set; }

    public Vector2 Scroll { get; set; }

    public void Type(string text) => mText += text;

    /// <summary>The input method's uncommitted text, fed every frame (empty: nothing being composed).</summary>
    public string Composition { get; set; } = string.Empty;

    public void Hold(KeyCode key, bool down)
    {
        if (down)
        {
            mKeys.Add(key);
        }
        else
        {
            mKeys.Remove(key);
        }
    }

    public void SetTouches(params Touch[] touches) => mTouches = touches;

    public void Poll()
    {
        Input.FeedMousePosition(Position);
        Input.FeedMouseButton(0, LeftDown);
        if (Scroll != Vector2.Zero)
        {
            Input.FeedScroll(Scroll);
            Scroll = Vector2.Zero;
        }
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            if (key != KeyCode.None)
            {
                Input.FeedKey(key, mKeys.Contains(key));
            }
        }
        if (mText.Length > 0)
        {
            Input.FeedText(mText);
            mText = string.Empty;
        }
        Input.FeedTouches(mTouches);
        Input.FeedComposition(Composition);
    }
}

/// <summary>
/// A headless engine with an event system, scripted input and an overlay canvas the size of the
/// screen, whose canvas units are screen pixels (origin bottom left).
/// </summary>
public sealed class UIFixture : IDisposable
{
    public const float FRAME = 1f / 60f;

    public UIFixture()
    {
        Engine = new EngineLoop { InputSource = Input };
        EventSystem = new GameObject("EventSystem").AddComponent<EventSystem>();
        Canvas = NewCanvas("Canvas", 0);
        Step();
    }

    public EngineLoop Engine { get; }

    public ScriptedInput Input { get; } = new();

    public EventSystem EventSystem { get; }

    public Canvas Canvas { get; }

    public static Canvas NewCanvas(string name, int sortingOrder)
    {
        var gameObject = new GameObject(name, typeof(RectTransform));
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        gameObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rectangle placed by its bottom-left corner and size in its parent's units, from the parent's bottom-left corner.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float width, float height)
    {
        var gameObject = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)gameObject.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    /// <summary>A button with an image, counting its clicks in <paramref name="clicks"/>.</summary>
    public static Button NewButton(string name, Transform parent, float x, float y, float width, float height, List<string> clicks)
    {
        var rect = Box(name, parent, x, y, width, height);
        var image = rect.GameObject.AddComponent<Image>();
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.onClick.AddListener(() => clicks.Add(name));
        return button;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(FRAME);
        }
    }

    /// <summary>Presses at a point, moves through the given points one frame each, and releases at the last.</summary>
    public void Gesture(params Vector2[] points)
    {
        Input.Position = points[0];
        Input.LeftDown = true;
        Step();
        foreach (var point in points.Skip(1))
        {
            Input.Position = point;
            Step();
        }
        Input.LeftDown = false;
        Step();
    }

    public void Click(Vector2 point) => Gesture(point);

    public void Dispose() => Engine.Dispose();
}
