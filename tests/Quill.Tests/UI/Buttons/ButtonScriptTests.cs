/*
 * Drives the button components from Lua while the sandbox pointer moves over them. The buttons are
 * built in C# and handed over as the global group; the script hooks a callback and a listener that
 * append to the table heard, which the test reads back after a press, a drag and a release. A last
 * script call sets a block color, and the images are checked from C#.
 */
using Engine;
using Engine.UI;
using Quill.Tests.Lua;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Buttons;

[Collection(GlobalStateCollection.NAME)]
public sealed class ButtonScriptTests : IDisposable
{
    readonly ScriptHost mScripts = new();
    readonly PointerSandbox mUI;

    public ButtonScriptTests() => mUI = new PointerSandbox(mScripts.Host);

    public void Dispose()
    {
        // The sandbox runs on the script host's engine without owning it, so it goes first and the
        // host after it.
        mUI.Dispose();
        mScripts.Dispose();
    }

    [Fact]
    public void Scripts_hear_press_events_and_the_group_callback_and_tint_with_a_color_blocker()
    {
        var group = PointerSandbox.Box("group", mUI.Canvas.Transform, 0, 0, 400, 200, active: false);
        foreach (var (name, x) in new[] { ("one", 0f), ("two", 100f), ("spare", 200f) })
        {
            var rect = PointerSandbox.Box(name, group, x, 0, 100, 100);
            rect.GameObject.AddComponent<Image>();
            rect.GameObject.AddComponent<PressButton>();
        }
        group.GameObject.AddComponent<PressGroup>();
        group.GameObject.AddComponent<ColorBlocker>();
        group.GameObject.SetActive(true);
        mScripts.Env.SetGlobal("group", group.GameObject);
        mScripts.Run("""
            heard = {}
            local g = group:GetComponent(Quill.UI.PressGroup)
            g.OnEnterCallback = function(o) table.insert(heard, "entered " .. o.Name) end
            local one = group.Transform:GetChild(0):GetComponent(Quill.UI.PressButton)
            one.onUp:AddListener(function() table.insert(heard, "up") end)
            """);
        mUI.Step();

        mUI.Press(50, 50);
        mUI.MoveTo(150, 50);
        mUI.Release(150, 50);
        // The press at x 50 enters one, and x 150 lies in two, which spans 100 to 200. Only one
        // has an onUp listener, so the up comes from the button first pressed although the release
        // is over two.
        Assert.Equal("entered one,entered two,up", mScripts.Run("return table.concat(heard, ',')"));

        mScripts.Run("group:GetComponent(Quill.UI.ColorBlocker).BlockColor = Engine.Color(0.5, 0.5, 0.5, 1)");
        // New images are white, and 255 * 0.5 = 127.5 rounds to 128.
        Assert.All(group.GetComponentsInChildren<Image>(), image => Assert.Equal(new Color32(128, 128, 128, 255), (Color32)image.Color));
    }
}
