/*
 * Checks that a recycling list keeps cells only for the items in view, both vertically and
 * horizontally. The pool hands out cells, the list reports through the update callback which item
 * a cell now shows, and cells it no longer needs come back to be used again. The tests read that
 * record sorted by screen position, so they check the items and their order together. The count
 * and the handler are set before the refill, which creates the cells.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.EventSystems;

/// <summary>Cells from a pool of its own; records which item each live cell shows.</summary>
public sealed class PooledCells(Transform parkingPlace) : IRecyclingListHandler
{
    readonly Stack<RectTransform> mFree = new();

    public Dictionary<RectTransform, int> Shown { get; } = [];

    public int Created { get; private set; }

    /// <summary>
    /// The index is not used: any free cell will do, because the item is bound later in
    /// OnScrollCellUpdate. Created rises only when the pool is empty, so it is the number of cells
    /// ever made.
    /// </summary>
    public RectTransform? OnScrollCellGet(int index)
    {
        if (!mFree.TryPop(out var cell))
        {
            Created++;
            cell = UIFixture.Box($"cell {Created}", parkingPlace, 0, 0, 300, 50);
            cell.GameObject.AddComponent<Image>();
        }
        cell.GameObject.SetActive(true);
        return cell;
    }

    public void OnScrollCellPut(RectTransform cell)
    {
        // The entry goes before the cell is pooled, so Shown holds live cells only. The cell is
        // switched off here and on again when it is next handed out.
        Shown.Remove(cell);
        cell.GameObject.SetActive(false);
        mFree.Push(cell);
    }

    public void OnScrollCellUpdate(RectTransform cell, int index) => Shown[cell] = index;
}

public sealed class RecyclingListViewTests : IDisposable
{
    readonly UIFixture mUI = new();
    readonly RecyclingListView mList;
    readonly RectTransform mContent;
    readonly PooledCells mCells;

    public RecyclingListViewTests()
    {
        var view = UIFixture.Box("list", mUI.Canvas.Transform, 100, 100, 300, 300);
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        mList = view.GameObject.AddComponent<RecyclingListView>();
        mContent = UIFixture.Box("content", view, 0, 0, 300, 300);
        mList.Content = mContent;
        mList.Inertia = false;
        mCells = new PooledCells(mUI.Canvas.Transform);
        mList.handler = mCells;
        mList.totalCount = 1000;
        mList.RefillCells(0);
        mUI.Step();
    }

    public void Dispose() => mUI.Dispose();

    /// <summary>Items of the live cells in their top-to-bottom order on the screen.</summary>
    List<int> Visible() => [.. mCells.Shown.OrderByDescending(p => p.Key.Position.Y).Select(p => p.Value)];

    [Fact]
    public void Only_the_visible_items_have_cells_and_they_sit_in_order_under_the_top_edge()
    {
        Assert.Equal([0, 1, 2, 3, 4, 5], Visible());
        var first = mCells.Shown.Single(p => p.Value == 0).Key;
        // The view's top is at 400 and a cell is 50 high, so the lower edge of item 0 is at 350.
        Assert.Equal(400f - 50f, first.GetWorldCorners()[0].Y, 2);
        Assert.Equal(50_000f, mContent.Rect.Height);
    }

    [Fact]
    public void Dragging_recycles_cells_that_leave_the_view_for_the_items_coming_into_it()
    {
        mUI.Gesture(new Vector2(200, 150), new Vector2(200, 170), new Vector2(200, 270), new Vector2(200, 395));

        // The drag takes hold at 170, so the list scrolls 225, or four and a half cells. The view
        // then covers 225 to 525 of the content, which cuts through items 4 and 10 and needs seven
        // cells.
        Assert.Equal([4, 5, 6, 7, 8, 9, 10], Visible());
        Assert.True(mCells.Created <= 8, $"{mCells.Created} cells made");
        var top = mCells.Shown.Single(p => p.Value == 4).Key;
        Assert.Equal(400f - 50f * 5 + 225f, top.GetWorldCorners()[0].Y, 2);
    }

    [Fact]
    public void Refill_and_scroll_to_an_index_show_that_item_first_and_a_shorter_list_gives_back_the_extra_cells()
    {
        mList.RefillCells(500);
        Assert.Equal([500, 501, 502, 503, 504, 505], Visible());

        mList.ScrollToCell(998);
        // Item 998 cannot reach the top because the list ends at 999, so the last full page of six
        // is shown.
        Assert.Equal([994, 995, 996, 997, 998, 999], Visible());

        mList.totalCount = 3;
        mList.RefillCells(0);
        Assert.Equal([0, 1, 2], Visible());
        Assert.Equal(3, mList.CellCount);
    }

    [Fact]
    public void A_horizontal_list_lays_items_out_left_to_right_and_a_drag_to_the_left_brings_later_ones()
    {
        var view = UIFixture.Box("row list", mUI.Canvas.Transform, 500, 100, 300, 100);
        view.GameObject.AddComponent<Image>();
        var list = view.GameObject.AddComponent<RecyclingListView>();
        list.Horizontal = true;
        list.Vertical = false;
        list.Inertia = false;
        list.CellExtent = 100f;
        list.Spacing = 20f;
        list.Content = UIFixture.Box("row content", view, 0, 0, 300, 100);
        var cells = new PooledCells(mUI.Canvas.Transform);
        list.handler = cells;
        list.totalCount = 20;
        list.RefillCells(0);
        mUI.Step();
        List<int> Shown() => [.. cells.Shown.OrderBy(p => p.Key.Position.X).Select(p => p.Value)];
        Assert.Equal([0, 1, 2], Shown());

        mUI.Gesture(new Vector2(700, 150), new Vector2(690, 150), new Vector2(600, 150), new Vector2(530, 150));

        // The drag takes hold at 690 and ends at 530. With a pitch of 120 (100 plus 20 spacing),
        // the view covers 160 to 460, where item 1 is cut off, item 3 ends exactly at the edge and
        // item 4 starts only at 480.
        Assert.Equal(-160f, list.Content!.AnchoredPosition.X, 2);
        Assert.Equal([1, 2, 3], Shown());
        Assert.Equal(500f + 120f - 160f, cells.Shown.Single(p => p.Value == 1).Key.GetWorldCorners()[0].X, 2);
    }
}
