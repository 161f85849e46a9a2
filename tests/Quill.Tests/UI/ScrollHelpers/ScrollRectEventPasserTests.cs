/*
 * Checks that a control lying on a scroll view, which would otherwise keep pointer events to
 * itself, hands drags and wheel turns on to its target. Each test builds the view with View,
 * drives the pointer at (250, 250) and reads the content's Y, which starts at -700. A disabled
 * passer or a missing target must leave it there.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Tests.Support;
using Quill.Tests.UI.Support;
using Quill.UI;

namespace Quill.Tests.UI.ScrollHelpers;

[Collection(GlobalStateCollection.NAME)]
public sealed class ScrollRectEventPasserTests : IDisposable
{
    readonly ScrollStage mStage = new();

    public void Dispose() => mStage.Dispose();

    /// <summary>A vertical scroll view with a tall content and, on it, a control that takes pointer events itself and passes them on.</summary>
    (ScrollRect Scroll, RectTransform Content, ScrollRectEventPasser Passer) View()
    {
        var view = ScrollStage.Target("view", mStage.Root, 100, 100, 300, 300);
        var content = ScrollStage.Box("content", view, 0, -700, 300, 1000);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        // On the stage the control spans 150 to 350 both ways (100 - 700 + 750 = 150), so (250,
        // 250) is its middle.
        var control = ScrollStage.Target("control", content, 50, 750, 200, 200);
        var passer = control.GameObject.AddComponent<ScrollRectEventPasser>();
        passer.Target = view.GameObject;
        mStage.Step();
        return (scroll, content, passer);
    }

    [Fact]
    public void A_drag_that_starts_on_the_control_moves_the_scroll_view()
    {
        var (_, content, passer) = View();
        var dragsSeenByControl = 0;
        EventTriggerListener.Get(passer.GameObject).Drag.AddListener(_ => dragsSeenByControl++);

        mStage.Press(new Vector2(250, 250));
        for (var i = 1; i <= 5; i++)
        {
            mStage.MoveTo(new Vector2(250, 250 + 20 * i));
        }
        mStage.Release();

        Assert.Equal(5, dragsSeenByControl);
        // The first of the five 20-pixel moves starts the drag, so the content follows only the
        // other four.
        Assert.Equal(-700f + 80f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void The_wheel_over_the_control_scrolls_the_view()
    {
        var (scroll, content, _) = View();
        scroll.ScrollSensitivity = 10f;
        // The pointer must rest on the control before the wheel turns. Then -3 at a sensitivity of
        // 10 lifts the content by 30.
        mStage.MoveTo(new Vector2(250, 250));

        mStage.Input.Scroll = new Vector2(0, -3);
        mStage.Step();

        Assert.Equal(-700f + 30f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_disabled_passer_passes_nothing_and_one_without_a_target_passes_nowhere()
    {
        var (_, content, passer) = View();
        passer.Enabled = false;
        mStage.Swipe(new Vector2(250, 250), new Vector2(250, 350), 5);
        Assert.Equal(-700f, content.AnchoredPosition.Y);

        passer.Enabled = true;
        passer.Target = null;
        mStage.Swipe(new Vector2(250, 250), new Vector2(250, 350), 5);
        Assert.Equal(-700f, content.AnchoredPosition.Y);

        // With the view as target again, the same swipe moves the content, so the two still
        // results above came from the passer's state.
        passer.Target = content.Parent!.GameObject;
        mStage.Swipe(new Vector2(250, 250), new Vector2(250, 350), 5);
        Assert.Equal(-700f + 80f, content.AnchoredPosition.Y, 3);
    }
}
