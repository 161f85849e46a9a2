/*
 * Checks the input and screen state that a platform layer feeds to the engine. Input arrives
 * through a scripted source whose Poll callback runs during a step, so each step shows what one
 * frame makes of it. The screen test calls Screen directly and runs no frames.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class PlatformStateTests : IDisposable
{
    readonly EngineLoop mEngine = new();

    public void Dispose() => mEngine.Dispose();

    sealed class ScriptedInput(Action poll) : IInputSource
    {
        public void Poll() => poll();
    }

    [Fact]
    public void Presses_last_one_frame_and_held_state_persists()
    {
        var frame = 0;
        mEngine.InputSource = new ScriptedInput(() =>
        {
            frame++;
            // Feeds on the first poll only; whatever is still set in the second frame was kept by
            // Input itself.
            if (frame == 1)
            {
                Input.FeedKey(KeyCode.BackQuote, true);
                Input.FeedMouseButton(0, true);
                Input.FeedMousePosition(new Vector2(10, 20));
                Input.FeedText("棋");
            }
        });
        mEngine.Step(0.1f);
        Assert.True(Input.GetKeyDown(KeyCode.BackQuote));
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal("棋", Input.InputString);
        mEngine.Step(0.1f);
        Assert.False(Input.GetKeyDown(KeyCode.BackQuote));
        Assert.True(Input.GetKey(KeyCode.BackQuote));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        Assert.Equal(string.Empty, Input.InputString);
        // Asking about a button that was never fed must return false and not throw.
        Assert.False(Input.GetMouseButton(7));
    }

    [Fact]
    public void The_safe_area_follows_the_screen_until_the_platform_reports_one()
    {
        Screen.SetSize(720, 1280);
        Assert.Equal(new Rect(0, 0, 720, 1280), Screen.SafeArea);
        Screen.SetSafeArea(new Rect(0, 0, 720, 1200));
        // A reported safe area stays as it was when the size changes; passing null below makes it
        // follow the screen again.
        Screen.SetSize(1280, 720);
        Assert.Equal(new Rect(0, 0, 720, 1200), Screen.SafeArea);
        Screen.SetSafeArea(null);
        Assert.Equal(1280, Screen.SafeArea.Width);
    }
}
