using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Mouse and keyboard state of the current frame. The platform feeds it (through an
/// <see cref="IInputSource"/> polled at the start of each frame); the program reads it.
/// Pointer positions are in screen pixels with the origin at the bottom left.
/// </summary>
public static partial class Input
{
    const int MOUSE_BUTTONS = 3;

    static readonly HashSet<KeyCode> mHeld = [];
    static readonly HashSet<KeyCode> mPressed = [];
    static readonly HashSet<KeyCode> mReleased = [];
    static readonly bool[] mButtonHeld = new bool[MOUSE_BUTTONS];
    static readonly bool[] mButtonPressed = new bool[MOUSE_BUTTONS];
    static readonly bool[] mButtonReleased = new bool[MOUSE_BUTTONS];
    static readonly StringBuilder mTyped = new();

    public static Vector2 MousePosition { get; private set; }

    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Characters typed during this frame.</summary>
    public static string InputString { get; private set; } = string.Empty;

    /// <summary>
    /// Text an input method is composing and has not committed yet (pinyin being turned into
    /// characters); empty when none. It lasts across frames until the platform feeds another.
    /// </summary>
    public static string CompositionString { get; private set; } = string.Empty;

    public static bool AnyKey => mHeld.Count > 0 || Array.IndexOf(mButtonHeld, true) >= 0;

    public static bool GetKey(KeyCode key) => mHeld.Contains(key);

    public static bool GetKeyDown(KeyCode key) => mPressed.Contains(key);

    public static bool GetKeyUp(KeyCode key) => mReleased.Contains(key);

    /// <summary>Button 0 is the left, 1 the right, 2 the middle button.</summary>
    public static bool GetMouseButton(int button) => IsButton(button) && mButtonHeld[button];

    public static bool GetMouseButtonDown(int button) => IsButton(button) && mButtonPressed[button];

    public static bool GetMouseButtonUp(int button) => IsButton(button) && mButtonReleased[button];

    public static void FeedMousePosition(Vector2 position) => MousePosition = position;

    public static void FeedScroll(Vector2 delta) => MouseScrollDelta += delta;

    public static void FeedMouseButton(int button, bool isDown)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(button);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(button, MOUSE_BUTTONS);
        if (mButtonHeld[button] == isDown)
        {
            return;
        }
        mButtonHeld[button] = isDown;
        (isDown ? mButtonPressed : mButtonReleased)[button] = true;
    }

    public static void FeedKey(KeyCode key, bool isDown)
    {
        if (isDown ? mHeld.Add(key) : mHeld.Remove(key))
        {
            (isDown ? mPressed : mReleased).Add(key);
        }
    }

    public static void FeedText(string text)
    {
        mTyped.Append(text);
        InputString = mTyped.ToString();
    }

    /// <summary>The input method's uncommitted text changed (empty once it committed or was cancelled).</summary>
    public static void FeedComposition(string text) => CompositionString = text ?? string.Empty;

    /// <summary>Starts a frame: this-frame-only state (presses, releases, scroll, text) is forgotten.</summary>
    internal static void BeginFrame()
    {
        mPressed.Clear();
        mReleased.Clear();
        Array.Clear(mButtonPressed);
        Array.Clear(mButtonReleased);
        MouseScrollDelta = Vector2.Zero;
        mTyped.Clear();
        InputString = string.Empty;
    }

    internal static void Reset()
    {
        BeginFrame();
        mHeld.Clear();
        Array.Clear(mButtonHeld);
        MousePosition = Vector2.Zero;
        CompositionString = string.Empty;
    }

    static bool IsButton(int button) => button is >= 0 and < MOUSE_BUTTONS;
}
