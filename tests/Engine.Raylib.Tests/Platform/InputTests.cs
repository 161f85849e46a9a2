/*
 * Drives the automated input calls through four engine steps and checks what Input reports after
 * each. The engine work runs on the window's thread through HiddenWindow.Run, which returns one
 * line of text per step; the comparison then happens on the test's own thread.
 */
using System.Numerics;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.NAME)]
public sealed class InputTests(HiddenWindow window)
{
    [DisplayFact]
    public void Automated_click_key_wheel_and_text_reach_the_engine_frame_by_frame()
    {
        var frames = window.Run(() =>
        {
            using var engine = new EngineLoop();
            var host = new RaylibHost(window.Window, engine);
            var seen = new List<string>();
            // Input has to be set before this call, since the state is read right after Step.
            // Without a touch the suffix is left out, which is why the fourth line ends after the
            // text.
            void Frame()
            {
                host.Step(1 / 60f);
                var touch = Input.TouchCount > 0 ? $" touch {Input.GetTouch(0).Phase}" : "";
                seen.Add($"{Input.MousePosition} down {Input.GetMouseButtonDown(0)} held {Input.GetMouseButton(0)} up {Input.GetMouseButtonUp(0)}"
                    + $" A {Input.GetKeyDown(KeyCode.A)}/{Input.GetKey(KeyCode.A)} wheel {Input.MouseScrollDelta.Y} text '{Input.InputString}'{touch}");
            }

            InputAutomation.MoveMouse(100, 50);
            InputAutomation.SetMouseButton(0, true);
            InputAutomation.SetKey(KeyCode.A, true);
            Frame();
            InputAutomation.MoveMouse(110, 50);
            // Wheel and text last one frame: they show in the second line and are back to 0 and ''
            // in the third.
            InputAutomation.Scroll(0, 2);
            host.Input.InjectText("你好a");
            Frame();
            InputAutomation.SetMouseButton(0, false);
            InputAutomation.SetKey(KeyCode.A, false);
            Frame();
            Frame();
            return seen;
        });

        Assert.Equal(
        [
            $"{new Vector2(100, 50)} down True held True up False A True/True wheel 0 text '' touch Began",
            $"{new Vector2(110, 50)} down False held True up False A False/True wheel 2 text '你好a' touch Moved",
            $"{new Vector2(110, 50)} down False held False up True A False/False wheel 0 text '' touch Ended",
            $"{new Vector2(110, 50)} down False held False up False A False/False wheel 0 text ''",
        ], frames);
    }
}
