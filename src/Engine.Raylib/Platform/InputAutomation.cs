using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Injects input into the window as if the user had made it, through raylib's automation events,
/// for tests of a hidden window. An event takes effect at the next frame's poll; a click is a
/// press in one frame and a release in a later one (both in one frame would be lost).
/// </summary>
public static unsafe class InputAutomation
{
    const uint KEY_UP = 1;
    const uint KEY_DOWN = 2;
    const uint MOUSE_BUTTON_UP = 5;
    const uint MOUSE_BUTTON_DOWN = 6;
    const uint MOUSE_POSITION = 7;
    const uint MOUSE_WHEEL_MOTION = 8;

    /// <summary>Moves the pointer to a position in engine screen pixels (origin bottom-left).</summary>
    public static void MoveMouse(float x, float y) => Play(MOUSE_POSITION, (int)x, RL.GetRenderHeight() - (int)y);

    /// <summary>Presses (true) or releases a mouse button: 0 left, 1 right, 2 middle.</summary>
    public static void SetMouseButton(int button, bool down)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(button);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(button, 2);
        Play(down ? MOUSE_BUTTON_DOWN : MOUSE_BUTTON_UP, button, 0);
    }

    public static void Scroll(int x, int y) => Play(MOUSE_WHEEL_MOTION, x, y);

    public static void SetKey(KeyCode key, bool down)
    {
        var index = Array.FindIndex(KeyMap.KEYS, k => k.Engine == key);
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(key), $"{key} has no window key");
        }
        Play(down ? KEY_DOWN : KEY_UP, (int)KeyMap.KEYS[index].Raylib, 0);
    }

    static void Play(uint type, int first, int second)
    {
        var automation = new AutomationEvent { Type = type };
        automation.Params[0] = first;
        automation.Params[1] = second;
        RL.PlayAutomationEvent(automation);
    }
}
