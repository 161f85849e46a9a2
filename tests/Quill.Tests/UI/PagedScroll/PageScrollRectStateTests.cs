/*
 * Checks how a PageScrollRect keeps its page, position, scrollbar and events in step when it is
 * enabled, disabled, resized or moved from code. Most tests build a PagedView of 300-wide pages at
 * a stride of 320, act on it through pointer swipes or property writes, then step the stage and
 * read the content's X. Page n rests at -320 * (n - 1), so page 3 is at -640. The last test builds
 * its own hierarchy, because it needs a viewport separate from the scroll object.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Tests.Support;
using Quill.Tests.UI.Support;
using Quill.UI;
using Visibility = Quill.UI.PageScrollRect.ScrollbarVisibility;

namespace Quill.Tests.UI.PagedScroll;

/// <summary>
/// Sharing a collection keeps these tests from running in parallel with others in it, which matters
/// because one of them changes the static Screen size.
/// </summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class PageScrollRectStateTests : IDisposable
{
    readonly ScrollStage mStage = new();

    public void Dispose() => mStage.Dispose();

    static Scrollbar Bar(string name, Transform parent, float x, float y, float width, float height, SliderDirection direction)
    {
        var rect = ScrollStage.Target(name, parent, x, y, width, height);
        var scrollbar = rect.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = ScrollStage.Box("handle", rect, 0, 0, 0, 0);
        scrollbar.Direction = direction;
        return scrollbar;
    }

    [Fact]
    public void A_page_asked_for_before_the_first_enable_is_shown_right_after_it()
    {
        // The callback runs while the view is still inactive, so the request has to survive until
        // the enable. Jumping there raises no page event.
        var view = new PagedView(mStage, 4, scroll => scroll.SetIndex(3));

        Assert.Equal(PagedView.PageX(3), view.X);
        Assert.Equal(3, view.Scroll.currentIndex);
        Assert.Equal(0, view.PageEvents);
    }

    [Fact]
    public void Disabling_puts_the_content_back_on_page_1_and_a_jump_asked_for_meanwhile_waits_for_the_enable()
    {
        var view = new PagedView(mStage, 4);
        view.Scroll.SetIndex(3);
        mStage.Step();
        Assert.Equal(PagedView.PageX(3), view.X);

        view.Scroll.Enabled = false;
        // The reset is read without a step in between: disabling moves the content at once.
        Assert.Equal(0f, view.X);
        Assert.Equal(1, view.Scroll.currentIndex);
        view.Scroll.SetIndex(2);
        Assert.Equal(0f, view.X);

        view.Scroll.Enabled = true;
        Assert.Equal(PagedView.PageX(2), view.X);
        // The jump to page 2 was used up by the last enable, so another off and on ends on page 1.
        view.Scroll.Enabled = false;
        view.Scroll.Enabled = true;
        mStage.Step();
        Assert.Equal(0f, view.X);
        Assert.Equal(1, view.Scroll.currentIndex);
    }

    [Fact]
    public void A_screen_size_change_puts_the_content_exactly_on_the_current_page()
    {
        // Without inertia nothing glides after the release, so the content stays off page 2's -320
        // although the index is already 2.
        var view = new PagedView(mStage, 4, scroll => scroll.inertia = false);
        mStage.Swipe(new Vector2(250, 250), new Vector2(30, 250), 11);
        Assert.Equal(2, view.Scroll.currentIndex);
        Assert.NotEqual(PagedView.PageX(2), view.X);

        Screen.SetSize(Screen.Width + 100, Screen.Height);
        mStage.Step();

        Assert.Equal(PagedView.PageX(2), view.X);
        // One page event in total: the swipe and the resize together raise no second one.
        Assert.Equal(0, view.PageEvents - 1);
    }

    [Fact]
    public void The_scrollbar_follows_the_pages_and_moves_the_content()
    {
        var view = new PagedView(mStage, 4);
        var bar = Bar("bar", mStage.Root, 100, 80, 300, 20, SliderDirection.LeftToRight);
        view.Scroll.horizontalScrollbar = bar;
        mStage.Step();

        // Four pages of 300 and three gaps of 20 make 1260, of which the view shows 300.
        Assert.Equal(300f / 1260f, bar.Size, 4);
        Assert.Equal(0f, bar.Value);
        view.Scroll.SetIndex(4);
        mStage.Step();
        Assert.Equal(1f, bar.Value, 4);
        Assert.Equal(1f, view.Scroll.horizontalNormalizedPosition, 4);

        // The content can travel 1260 - 300 = 960, so 0.5 means -480 and 0.25 below means -240.
        bar.Value = 0.5f;
        Assert.Equal(-480f, view.X, 2);
        view.Scroll.normalizedPosition = new Vector2(0.25f, 0f);
        Assert.Equal(-240f, view.X, 2);
    }

    /// <summary>
    /// Around the limit of 0.01: 300.005 is only 0.005 wider than the view and hides the bar,
    /// 300.02 is 0.02 wider and shows it. Permanent ignores the width.
    /// </summary>
    [Theory]
    [InlineData(Visibility.Permanent, 300.005f, true)]
    [InlineData(Visibility.AutoHide, 300.005f, false)]
    [InlineData(Visibility.AutoHide, 300.02f, true)]
    [InlineData(Visibility.AutoHideAndExpandViewport, 200f, false)]
    public void An_auto_hiding_scrollbar_is_shown_only_while_the_content_is_wider_than_the_view_by_more_than_a_hundredth(Visibility visibility,
        float contentWidth, bool shown)
    {
        var view = new PagedView(mStage, 1);
        var bar = Bar("bar", mStage.Root, 100, 80, 300, 20, SliderDirection.LeftToRight);
        view.Scroll.horizontalScrollbar = bar;
        view.Scroll.horizontalScrollbarVisibility = visibility;
        view.Content.SizeDelta = new Vector2(contentWidth, 300);
        mStage.Step(2);

        Assert.Equal(shown, bar.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_value_event_reports_the_normalized_position_on_each_frame_the_content_moves()
    {
        var view = new PagedView(mStage, 4);
        var reported = new List<Vector2>();
        view.Scroll.onValueChanged.AddListener(reported.Add);

        mStage.Swipe(new Vector2(250, 250), new Vector2(170, 250), 4);
        var during = reported.Count;
        // Sixty frames let the glide come to rest on page 2, at 320 of the 960 pixels of travel.
        // After that, idle frames must add no reports.
        for (var i = 0; i < 60; i++)
        {
            mStage.Step();
        }

        Assert.True(during >= 3, $"{during} reports while dragging");
        Assert.True(reported.Count > during + 5, "the glide reports its frames");
        Assert.Equal(320f / 960f, reported[^1].X, 3);
        var count = reported.Count;
        mStage.Step(5);
        Assert.Equal(count, reported.Count);
    }

    [Fact]
    public void A_scrollbar_that_may_expand_the_view_takes_its_height_from_the_view_while_the_content_is_wider()
    {
        var root = ScrollStage.Target("pager", mStage.Root, 100, 100, 300, 300);
        // Kept inactive while it is wired up, so the scroll view is first enabled with its
        // content, viewport and bar in place.
        root.GameObject.SetActive(false);
        var viewport = ScrollStage.Box("viewport", root, 0, 0, 300, 300);
        var content = ScrollStage.Box("content", viewport, 0, 0, 640, 300);
        var grid = content.GameObject.AddComponent<PagegridLayoutGroup>();
        var bar = Bar("bar", root, 0, 0, 300, 20, SliderDirection.LeftToRight);
        var scroll = root.GameObject.AddComponent<PageScrollRect>();
        scroll.content = grid;
        scroll.viewport = viewport;
        scroll.horizontalScrollbar = bar;
        scroll.horizontalScrollbarVisibility = Visibility.AutoHideAndExpandViewport;
        scroll.horizontalScrollbarSpacing = 5f;
        root.GameObject.SetActive(true);
        mStage.Step(2);

        // The viewport is stretched over its parent, so its size delta is what it loses: 20 for
        // the bar and 5 for the spacing.
        Assert.Equal(new Vector2(0, -25), viewport.SizeDelta);
        Assert.Equal(Vector2.Zero, viewport.AnchorMin);
        Assert.Equal(Vector2.One, viewport.AnchorMax);
        Assert.Same(scroll, viewport.DrivenByObject);
        Assert.True(bar.GameObject.ActiveSelf);

        // At 200 the content fits into 300, so the bar hides and the viewport gets its full height
        // back.
        content.SizeDelta = new Vector2(200, 300);
        mStage.Step(3);
        Assert.Equal(Vector2.Zero, viewport.SizeDelta);
        Assert.False(bar.GameObject.ActiveSelf);
    }
}
