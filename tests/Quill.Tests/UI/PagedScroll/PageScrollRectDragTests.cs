/*
 * Checks how PageScrollRect answers pointer drags and the wheel: when a page turns, how the
 * content moves onto it, and what happens at the edges. Tests create a PagedView on the stage,
 * move the pointer with Drag or by hand, and sample the content frame by frame with Frames. Page
 * numbers start at 1, and moving to a higher page takes the content towards negative x.
 * PagedView.PageEvents is a running total, so the recorded lists hold totals and not events per
 * frame.
 */
using System.Numerics;
using Engine;
using Quill.Tests.Support;
using Quill.Tests.UI.Support;
using Quill.UI;
using MovementType = Quill.UI.PageScrollRect.MovementType;

namespace Quill.Tests.UI.PagedScroll;

[Collection(GlobalStateCollection.NAME)]
public sealed class PageScrollRectDragTests : IDisposable
{
    static readonly Vector2 mStart = new(250, 250);

    readonly ScrollStage mStage = new();

    public void Dispose() => mStage.Dispose();

    /// <summary>
    /// Presses at the view's centre, moves <paramref name="step"/> pixels per frame for <paramref name="moveFrames"/>
    /// frames, holds still for <paramref name="holdFrames"/> frames and releases. Returns the page events counted
    /// after each frame, the release frame last.
    /// </summary>
    List<int> Drag(PagedView view, float step, int moveFrames, int holdFrames)
    {
        var events = new List<int>();
        mStage.Press(mStart);
        for (var i = 1; i <= moveFrames + holdFrames; i++)
        {
            // The distance stops growing after the move frames, so the hold frames repeat the last
            // position. With step -20, 11 move frames and 12 hold frames, the pointer ends at -220
            // and rests there, which lets the measured speed die away before the release.
            mStage.MoveTo(mStart + new Vector2(step * Math.Min(i, moveFrames), 0));
            events.Add(view.PageEvents);
        }
        mStage.Release();
        events.Add(view.PageEvents);
        return events;
    }

    /// <summary>The content's x after each of <paramref name="frames"/> frames.</summary>
    List<float> Frames(PagedView view, int frames)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            mStage.Step();
            seen.Add(view.X);
        }
        return seen;
    }

    /// <summary>
    /// Steps times frames give the pointer travel: 4 x 20 = 80 turns the page by speed alone, 11 x
    /// 20 = 220 by distance, and 6 x 20 = 120 held still does neither. In the two-page row 16 x 40
    /// = 640 is twice the 320 from page to page.
    /// </summary>
    [Theory]
    // A flick faster than 400 per second turns the page though the finger moved less than half a page.
    [InlineData(1, -20f, 4, 0, 2)]
    // A slow drag past half a page turns it; one short of half a page does not.
    [InlineData(1, -20f, 11, 12, 2)]
    [InlineData(1, -20f, 6, 12, 1)]
    // A fast drag over two pages still turns only one.
    [InlineData(1, -40f, 16, 0, 2)]
    // Past the first page to the right and past the last to the left nothing turns.
    [InlineData(1, 20f, 11, 12, 1)]
    [InlineData(4, -20f, 11, 12, 4)]
    [InlineData(3, 20f, 5, 0, 2)]
    public void A_drag_turns_at_most_one_page_and_the_content_glides_onto_it(int startPage, float step, int moveFrames, int holdFrames, int page)
    {
        var view = new PagedView(mStage, 4);
        view.Scroll.SetIndex(startPage);
        mStage.Step();

        var events = Drag(view, step, moveFrames, holdFrames);

        // SetIndex raises no event, so the total is still 0 when the drag begins, even for a start
        // page other than 1.
        var expectedEvents = page == startPage ? 0 : 1;
        // The page may turn only in the release frame, which is the last entry; until then the
        // total must stay 0.
        Assert.All(events.SkipLast(1), count => Assert.Equal(0, count));
        Assert.Equal(expectedEvents, events[^1]);
        Assert.Equal(page, view.Scroll.currentIndex);
        var target = PagedView.PageX(page);
        var glide = Frames(view, 90);
        // The side of the page on which the glide begins. No later sample may lie on the other
        // side, so the glide must not overshoot; a side of 0 means that it began on the page.
        var side = MathF.Sign(glide[0] - target);
        Assert.All(glide, x => Assert.True(side == 0 || MathF.Sign(x - target) != -side, $"{x} passed the page at {target}"));
        // The glide stops once its speed drops below 1 unit per second, a fraction of a unit from the page.
        Assert.Equal(target, glide[^1], 0.1);
        Assert.Equal(Vector2.Zero, view.Scroll.velocity);
        // The glide itself must not raise a second event.
        Assert.Equal(expectedEvents, view.PageEvents);
    }

    [Fact]
    public void The_page_glide_closes_in_on_the_page_frame_by_frame()
    {
        var view = new PagedView(mStage, 4);
        Drag(view, -20f, 11, 12);
        var released = view.X;

        var glide = Frames(view, 60);

        var target = PagedView.PageX(2);
        // Index 0 is the place at the release, so index 6 is the distance after the sixth glide
        // frame.
        var distances = new[] { released }.Concat(glide).Select(x => MathF.Abs(x - target)).ToList();
        for (var i = 1; i < distances.Count; i++)
        {
            // Equal distances are allowed because the content rests once the glide has stopped.
            Assert.True(distances[i] <= distances[i - 1], $"frame {i}: {distances[i]} after {distances[i - 1]}");
        }
        Assert.True(distances[6] < distances[0] / 2, "half way within six frames of a 0.1 s smooth time");
        Assert.Equal(0f, distances[^1], 0.1);
    }

    /// <summary>
    /// The pointer moves 220 to the right from page 1, but the content follows by only 200, as the
    /// first step of 20 does not reach it. Elastic stretches to about 80 of those 200, and Clamped
    /// stays at 0. Inertia is off because with it the Page type would glide back to its page.
    /// </summary>
    [Theory]
    [InlineData(MovementType.Page, 200f, 200f)]
    [InlineData(MovementType.Unrestricted, 200f, 200f)]
    [InlineData(MovementType.Elastic, 80.4878f, 0f)]
    [InlineData(MovementType.Clamped, 0f, 0f)]
    public void Past_the_edge_each_movement_type_follows_stretches_or_stops_and_without_inertia_only_elastic_springs_back(MovementType movement,
        float dragged, float settled)
    {
        var view = new PagedView(mStage, 4, scroll =>
        {
            scroll.movementType = movement;
            scroll.inertia = false;
        });

        mStage.Press(mStart);
        for (var i = 1; i <= 11; i++)
        {
            mStage.MoveTo(mStart + new Vector2(20 * i, 0));
        }
        // Checked while the button is still down, before any spring-back can begin.
        Assert.Equal(dragged, view.X, 2);
        mStage.Release();
        Frames(view, 90);

        Assert.Equal(settled, view.X, 0.1);
        Assert.Equal(1, view.Scroll.currentIndex);
    }

    [Fact]
    public void Without_inertia_a_page_drag_leaves_the_content_between_pages_but_turns_the_page()
    {
        var view = new PagedView(mStage, 4, scroll => scroll.inertia = false);

        Drag(view, -20f, 11, 3);
        Frames(view, 30);

        // The content stays where the drag left it, between page 1 at 0 and page 2 at -320,
        // although the index has moved on. Inertia therefore controls the glide and not the choice
        // of page.
        Assert.Equal(-200f, view.X, 3);
        Assert.Equal(2, view.Scroll.currentIndex);
        Assert.Equal(1, view.PageEvents);
    }

    [Fact]
    public void Drags_with_another_button_are_ignored()
    {
        var view = new PagedView(mStage, 4);

        mStage.Input.Position = mStart;
        // The same 220-pixel path would turn the page with the main button, so only the choice of
        // button can explain that nothing moves.
        mStage.Input.RightDown = true;
        mStage.Step();
        for (var i = 1; i <= 11; i++)
        {
            mStage.MoveTo(mStart + new Vector2(-20 * i, 0));
        }
        mStage.Input.RightDown = false;
        mStage.Step();
        Frames(view, 10);

        Assert.Equal(0f, view.X);
        Assert.Equal(1, view.Scroll.currentIndex);
        Assert.Equal(0, view.PageEvents);
    }

    [Fact]
    public void A_page_view_with_an_empty_grid_ends_a_drag_on_page_0()
    {
        var view = new PagedView(mStage, 1);
        // Removed at once, so that the following frame already lays out an empty grid with a page
        // count of 0.
        EngineObject.DestroyImmediate(view.Content.GetChild(0).GameObject);
        mStage.Step();

        Drag(view, -20f, 4, 0);

        // Index 0 stands for "no page", one below the first real page. Going from 1 to 0 counts as
        // a change and raises one event.
        Assert.Equal(0, view.Scroll.currentIndex);
        Assert.Equal(1, view.PageEvents);
    }

    /// <summary>
    /// The movement is the wheel value times the sensitivity of 10, with the vertical part negated:
    /// 3 becomes -30. A view that scrolls along one axis only takes a wheel turn on the other axis
    /// as well, so in the first row wheelY moves the content in x.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0f, 3f, -30f, 0f)]
    [InlineData(true, false, 3f, 0f, 30f, 0f)]
    [InlineData(false, true, 0f, 3f, 0f, -30f)]
    [InlineData(true, true, 2f, 3f, 20f, -30f)]
    public void The_wheel_moves_the_content_without_turning_the_page_or_starting_a_glide(bool horizontal, bool vertical, float wheelX, float wheelY,
        float movedX, float movedY)
    {
        var view = new PagedView(mStage, 4, scroll =>
        {
            scroll.horizontal = horizontal;
            scroll.vertical = vertical;
            scroll.scrollSensitivity = 10f;
        });
        var before = view.Content.AnchoredPosition;
        mStage.Input.Position = mStart;
        // Puts the pointer over the view for a frame before the wheel turns.
        mStage.Step();

        mStage.Input.Scroll = new Vector2(wheelX, wheelY);
        mStage.Step();
        // A displacement of 30 is not a page position, so content that stays there for 30 frames
        // shows that no glide was started. It also shows that one wheel turn is applied only once.
        Frames(view, 30);

        Assert.Equal(before + new Vector2(movedX, movedY), view.Content.AnchoredPosition);
        Assert.Equal(1, view.Scroll.currentIndex);
        Assert.Equal(0, view.PageEvents);
    }

    [Fact]
    public void Clamped_wheel_movement_stops_at_the_edge()
    {
        var view = new PagedView(mStage, 4, scroll =>
        {
            scroll.movementType = MovementType.Clamped;
            scroll.scrollSensitivity = 10f;
        });
        mStage.Input.Position = mStart;
        mStage.Step();

        // A wheel value of -3 would move the content by +30, past the first page's edge, so
        // clamping must hold it at 0.
        mStage.Input.Scroll = new Vector2(0, -3);
        mStage.Step();

        Assert.Equal(0f, view.X);
    }
}
