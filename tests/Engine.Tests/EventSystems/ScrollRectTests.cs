/*
 * Checks how a vertical scroll view moves its content during a drag, after the release and through
 * a scrollbar. The content is 1000 high in a view of 300, so its y runs from -700, with the top
 * shown, to 0, with the bottom shown. Drag and Frames step the fixture and return the y after each
 * frame, so the tests can follow the movement frame by frame and not only its end.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.EventSystems;

public sealed class ScrollRectTests : IDisposable
{
    readonly UIFixture mUI = new();
    readonly ScrollRect mScroll;
    readonly RectTransform mContent;

    public ScrollRectTests()
    {
        var view = UIFixture.Box("view", mUI.Canvas.Transform, 100, 100, 300, 300);
        view.GameObject.AddComponent<Image>();
        mScroll = view.GameObject.AddComponent<ScrollRect>();
        mScroll.Horizontal = false;
        mContent = UIFixture.Box("content", view, 0, -700, 300, 1000);
        mScroll.Content = mContent;
        mUI.Step();
    }

    public void Dispose() => mUI.Dispose();

    float Y => mContent.AnchoredPosition.Y;

    /// <summary>Drags from y 250 by <paramref name="step"/> per frame for <paramref name="frames"/> frames, then keeps the pointer down one still frame unless flinging.</summary>
    List<float> Drag(float step, int frames, bool release = true)
    {
        var seen = new List<float>();
        mUI.Input.Position = new Vector2(200, 250);
        mUI.Input.LeftDown = true;
        mUI.Step();
        for (var i = 1; i <= frames; i++)
        {
            mUI.Input.Position = new Vector2(200, 250 + step * i);
            mUI.Step();
            seen.Add(Y);
        }
        // The release takes a frame of its own, which adds one more entry at the end. Without it
        // the button is still down on return and the caller has to let go.
        if (release)
        {
            mUI.Input.LeftDown = false;
            mUI.Step();
            seen.Add(Y);
        }
        return seen;
    }

    List<float> Frames(int count)
    {
        var seen = new List<float>();
        for (var i = 0; i < count; i++)
        {
            mUI.Step();
            seen.Add(Y);
        }
        return seen;
    }

    [Fact]
    public void Elastic_content_stretches_less_than_the_drag_past_the_edge_and_springs_back_frame_by_frame()
    {
        mScroll.Inertia = false;
        var during = Drag(-10f, 12);
        // Dragging down at the top edge pulls the content below -700. The last entry is taken
        // after the release frame, and the upper bound of 90 lies well under the pointer's 120.
        var pulled = -700f - during[^1];
        Assert.InRange(pulled, 20f, 90f);

        var after = Frames(60);
        for (var i = 1; i < after.Count; i++)
        {
            Assert.True(after[i] >= after[i - 1], $"frame {i}: {after[i]} after {after[i - 1]}");
        }
        Assert.True(after[9] > -700f - pulled / 2f, "half the way back within ten frames");
        Assert.Equal(-700f, after[^1], 1);
    }

    [Fact]
    public void Clamped_content_never_passes_the_edge()
    {
        mScroll.Movement = ScrollRect.MovementType.Clamped;
        mScroll.Inertia = false;
        var seen = Drag(-10f, 12);
        seen.AddRange(Frames(10));
        Assert.All(seen, y => Assert.Equal(-700f, y, 3));

        var down = Drag(15f, 8);
        // Eight steps of 15 are made but seven count, because the first one only starts the drag.
        // The content ends at -595.
        Assert.Equal(-700f + 15f * 7, down[^1], 1);
    }

    [Fact]
    public void After_a_fling_inertia_slows_the_content_by_the_deceleration_rate_until_it_stops()
    {
        Drag(20f, 6, release: false);
        mUI.Input.LeftDown = false;
        mUI.Step();
        // The velocity is read on the frame of the release, after a drag of 20 per frame that did
        // not pause before letting go.
        var released = mScroll.Velocity.Y;
        Assert.True(released > 600f, $"release velocity {released}");

        var velocities = new List<float>();
        var positions = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            mUI.Step();
            velocities.Add(mScroll.Velocity.Y);
            positions.Add(Y);
        }
        // The rate applies per second, so one frame multiplies the velocity by the rate to the
        // power of the frame time. Each frame then moves the content by the velocity already
        // reduced, hence velocities[i] and not the one before.
        var expectedRatio = MathF.Pow(mScroll.DecelerationRate, UIFixture.FRAME);
        for (var i = 1; i < velocities.Count; i++)
        {
            Assert.Equal(expectedRatio, velocities[i] / velocities[i - 1], 4);
            Assert.Equal(velocities[i] * UIFixture.FRAME, positions[i] - positions[i - 1], 2);
        }

        Frames(600);
        // The velocity must be exactly zero, not just small, or the content would go on creeping;
        // the exact comparison of Y below depends on it.
        Assert.Equal(0f, mScroll.Velocity.Y);
        var stopped = Y;
        Frames(5);
        Assert.Equal(stopped, Y);
    }

    [Fact]
    public void Normalized_position_and_the_scrollbar_follow_each_other_and_auto_hide_hides_an_unneeded_bar()
    {
        var bar = UIFixture.Box("bar", mUI.Canvas.Transform, 400, 100, 20, 300);
        var handle = UIFixture.Box("handle", bar, 0, 0, 0, 0);
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        scrollbar.Direction = SliderDirection.BottomToTop;
        mScroll.VerticalScrollbar = scrollbar;
        mScroll.VerticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHide;
        mUI.Step();

        // A normalized position of 1 is the top, at -700, and 0 the bottom. The bar's size is the
        // visible share, 300 of 1000.
        Assert.Equal(1f, mScroll.VerticalNormalizedPosition, 4);
        Assert.Equal(0.3f, scrollbar.Size, 4);
        Assert.Equal(1f, scrollbar.Value, 4);

        mScroll.VerticalNormalizedPosition = 0f;
        mUI.Step();
        Assert.Equal(0f, Y, 2);
        Assert.Equal(0f, scrollbar.Value, 4);

        scrollbar.Value = 0.5f;
        // Setting the bar moves the content at once, with no step in between: half of the 700
        // range is -350.
        Assert.Equal(-350f, Y, 2);

        // At 200 the content fits in the view of 300, so there is nothing to scroll and the bar is
        // switched off.
        mContent.SizeDelta = new Vector2(300, 200);
        mUI.Step(2);
        Assert.False(bar.GameObject.ActiveSelf);
    }
}
