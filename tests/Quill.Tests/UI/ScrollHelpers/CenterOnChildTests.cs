using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Tests.Support;
using Quill.Tests.UI.Support;
using Quill.UI;

namespace Quill.Tests.UI.ScrollHelpers;

[Collection(GlobalStateCollection.NAME)]
public sealed class CenterOnChildTests : IDisposable
{
    static readonly Vector2 mStart = new(250, 250);

    readonly ScrollStage mStage = new();
    readonly ConsoleCapture mConsole = new();

    public void Dispose()
    {
        mConsole.Dispose();
        mStage.Dispose();
    }

    /// <summary>A 300 x 300 scroll view at (100, 100) whose content is a grid of <paramref name="children"/> cells, with the glider added last.</summary>
    (ScrollRect Scroll, RectTransform Content, T Glider) View<T>(bool horizontal, Vector2 cell, Vector2 spacing, int children, Vector2 contentSize) where T : CenterOnChild
    {
        var view = ScrollStage.Target("view", mStage.Root, 100, 100, 300, 300);
        var content = ScrollStage.Box("content", view, 0, 0, contentSize.X, contentSize.Y);
        content.Pivot = new Vector2(0, 1);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        for (var i = 0; i < children; i++)
        {
            ScrollStage.Box("cell" + i, content, 0, 0, 10, 10);
        }
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        scroll.Inertia = false;
        var glider = view.GameObject.AddComponent<T>();
        mStage.Step();
        return (scroll, content, glider);
    }

    /// <summary>Drags by <paramref name="step"/> per frame for three frames; the drag begins on the first, so the pointer travels two steps while dragging.</summary>
    void Drag(Vector2 step)
    {
        mStage.Press(mStart);
        for (var i = 1; i <= 3; i++)
        {
            mStage.MoveTo(mStart + step * i);
        }
        mStage.Release();
    }

    [Theory]
    // Released at -250 after 40 to the left: pushed half a cell to -350, nearest the third cell.
    [InlineData(-210f, -20f, -400f)]
    // After 20 to the left no push: -250 is nearest the second cell.
    [InlineData(-230f, -10f, -200f)]
    // After 40 to the right: pushed to -150, nearest the second cell.
    [InlineData(-290f, 20f, -200f)]
    // Half way between two cells the lower index wins.
    [InlineData(-280f, -10f, -200f)]
    // Past the last cell: the last cell.
    [InlineData(-680f, -10f, -400f)]
    public void After_a_horizontal_drag_the_content_glides_to_the_nearest_cell_in_the_drag_direction(float startX, float step, float targetX)
    {
        var (scroll, content, glider) = View<CenterOnChild>(horizontal: true, new Vector2(200, 100), Vector2.Zero, 3, new Vector2(600, 100));
        content.AnchoredPosition = new Vector2(startX, 0);
        Assert.Equal(ScrollRect.MovementType.Unrestricted, scroll.Movement);

        Drag(new Vector2(step, 0));

        var released = startX + step * 2;
        Assert.Equal(released, content.AnchoredPosition.X, 3);
        for (var frame = 1; frame <= 40; frame++)
        {
            mStage.Step();
            var progress = Math.Min(1f, frame * ScrollStage.FRAME / glider.Duration);
            Assert.Equal(released + (targetX - released) * progress, content.AnchoredPosition.X, 2);
        }
        Assert.Equal(new Vector2(targetX, 0), content.AnchoredPosition);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void A_vertical_drag_pushes_by_half_a_cell_height_and_aims_at_cells_spaced_by_height_and_spacing()
    {
        var (_, content, _) = View<CenterOnChild>(horizontal: false, new Vector2(100, 100), new Vector2(0, 10), 4, new Vector2(100, 430));
        content.AnchoredPosition = new Vector2(0, 110);

        Drag(new Vector2(0, 20));
        mStage.Step(40);

        Assert.Equal(new Vector2(0, 220), content.AnchoredPosition);
    }

    [Fact]
    public void A_drag_during_a_glide_stops_it()
    {
        var (_, content, _) = View<CenterOnChild>(horizontal: true, new Vector2(200, 100), Vector2.Zero, 3, new Vector2(600, 100));
        content.AnchoredPosition = new Vector2(-210, 0);
        Drag(new Vector2(-20, 0));
        mStage.Step(5);

        mStage.Press(mStart);
        mStage.MoveTo(mStart + new Vector2(15, 0));
        var stopped = content.AnchoredPosition.X;
        mStage.Step(5);

        Assert.Equal(stopped, content.AnchoredPosition.X, 3);
    }

    [Theory]
    // Container 1000 high: a target of 600 is limited to 1000 - 550.
    [InlineData(1000f, 0f, 580f, 450f)]
    // A target below the lower limit is raised to it.
    [InlineData(1000f, 50f, 10f, 50f)]
    // Container 500 high: the upper limit is -50, and the lower limit 0 wins.
    [InlineData(500f, 0f, 280f, 0f)]
    public void ScrollMoveOnChild_keeps_the_vertical_target_inside_its_gaps(float height, float gapMin, float startY, float targetY)
    {
        var (_, content, glider) = View<ScrollMoveOnChild>(horizontal: false, new Vector2(100, 100), Vector2.Zero, 10, new Vector2(100, height));
        glider.gapMin = new Vector2(0, gapMin);
        content.AnchoredPosition = new Vector2(0, startY);

        Drag(new Vector2(0, 10));
        mStage.Step(40);

        Assert.Equal(targetY, content.AnchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(typeof(CenterOnChild), "[CenterOnChild]No ScrollRect")]
    [InlineData(typeof(ScrollMoveOnChild), "[ScrollMoveOnChild]No ScrollRect")]
    public void Without_a_scroll_view_the_glider_logs_once_and_ignores_drags(Type type, string error)
    {
        var view = ScrollStage.Target("plain", mStage.Root, 100, 100, 300, 300);
        view.GameObject.AddComponent(type);
        mStage.Step();

        mStage.Swipe(mStart, mStart + new Vector2(-60, 0), 3);
        mStage.Step(40);

        Assert.Equal([error], mConsole.Messages(LogType.Error).Where(m => m.Contains("No ScrollRect")).Select(m => m[m.IndexOf('[')..]));
    }
}
