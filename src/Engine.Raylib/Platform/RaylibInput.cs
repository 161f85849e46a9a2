using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Feeds the window's mouse, wheel, keyboard and typed text into the engine's input state at the
/// start of each frame. The left button also acts as finger 0, so touch-driven code runs on the
/// desktop. Positions are turned to the engine's bottom-left origin.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly MouseButton[] BUTTONS = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    readonly StringBuilder mInjectedText = new();
    readonly StringBuilder mTyped = new();
    Vector2 mLastTouchPosition;
    bool mFingerDown;

    /// <summary>Text to report as typed at the next poll (automation of text input, which raylib's events do not carry).</summary>
    public void InjectText(string text) => mInjectedText.Append(text);

    public void Poll()
    {
        var height = RL.GetRenderHeight();
        var mouse = RL.GetMousePosition();
        var position = new Vector2(mouse.X, height - mouse.Y);
        Input.FeedMousePosition(position);
        for (var i = 0; i < BUTTONS.Length; i++)
        {
            Input.FeedMouseButton(i, RL.IsMouseButtonDown(BUTTONS[i]));
        }
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            Input.FeedScroll(wheel);
        }
        foreach (var (raylibKey, key) in KeyMap.KEYS)
        {
            Input.FeedKey(key, RL.IsKeyDown(raylibKey));
        }
        mTyped.Clear();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            mTyped.Append(char.ConvertFromUtf32(c));
        }
        mTyped.Append(mInjectedText);
        mInjectedText.Clear();
        if (mTyped.Length > 0)
        {
            Input.FeedText(mTyped.ToString());
        }
        FeedSimulatedTouch(position, RL.IsMouseButtonDown(MouseButton.Left));
    }

    void FeedSimulatedTouch(Vector2 position, bool down)
    {
        if (!down && !mFingerDown)
        {
            Input.FeedTouches([]);
            return;
        }
        var phase = (mFingerDown, down) switch
        {
            (false, true) => TouchPhase.Began,
            (true, false) => TouchPhase.Ended,
            _ => position == mLastTouchPosition ? TouchPhase.Stationary : TouchPhase.Moved,
        };
        var delta = phase == TouchPhase.Began ? Vector2.Zero : position - mLastTouchPosition;
        Input.FeedTouches([new Touch(0, position, delta, phase)]);
        mFingerDown = down;
        mLastTouchPosition = position;
    }
}
