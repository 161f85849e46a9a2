/*
 * Checks where PagegridLayoutGroup puts its children, which sizes and page count it reports, and
 * when it lays out again. Each test builds a group on a ScrollStage through Grid, changes
 * settings, steps a frame to run the layout, and then reads positions through Placement or the
 * group's size properties. Settings have to be made before the step, because the layout happens in
 * the frame and not in the setters. Positions are measured from the group's upper left corner with
 * Y pointing down, so the expected numbers read like rows and columns.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Tests.Support;
using Quill.Tests.UI.Support;
using Quill.UI;
using Corner = Quill.UI.PagegridLayoutGroup.Corner;
using Axis = Quill.UI.PagegridLayoutGroup.Axis;
using Constraint = Quill.UI.PagegridLayoutGroup.Constraint;

namespace Quill.Tests.UI.PagedGrid;

[Collection(GlobalStateCollection.NAME)]
public sealed class PagegridLayoutGroupTests : IDisposable
{
    readonly ScrollStage mStage = new();

    public void Dispose() => mStage.Dispose();

    /// <summary>A 400 x 400 group with 100 x 100 cells, no padding, spacing or page gap, and <paramref name="count"/> children.</summary>
    (PagegridLayoutGroup Group, RectTransform[] Children) Grid(int count)
    {
        // The children start at 10 x 10, so a later size of 100 x 100 shows that the group resized
        // them. The cell size is never set here and comes from the group's default.
        var rect = ScrollStage.Box("grid", mStage.Root, 100, 100, 400, 400);
        var group = rect.GameObject.AddComponent<PagegridLayoutGroup>();
        var children = Enumerable.Range(0, count)
            .Select(i => ScrollStage.Box("cell" + i, rect, 0, 0, 10, 10))
            .ToArray();
        return (group, children);
    }

    /// <summary>Left edge of the child from the group's left edge, and top edge below the group's top edge.</summary>
    static (float Left, float Top) Placement(PagegridLayoutGroup group, RectTransform child)
    {
        // World corners start at the lower left and go clockwise, so index 0 gives the left edge
        // and index 1 the top edge. World Y points up, hence the group's top minus the child's
        // top.
        var box = group.RectTransform.GetWorldCorners();
        var cell = child.GetWorldCorners();
        return (cell[0].X - box[0].X, box[1].Y - cell[1].Y);
    }

    /// <summary>
    /// Worked example for the first row: child 5 is on page 5 / 4 = 1 at place 1, so it has column
    /// 1 and row 0. Its left is 1 x (200 + 20) + 100 = 320 and its top is 0. With UpperRight the
    /// columns run leftwards but the page offset still adds to the right, so child 4 is at -200 +
    /// 100 + 20 = -80. In the flexible row child 3 opens the second page at 10 + 2 x 110 = 230,
    /// with its top at 10 + 7 = 17.
    /// </summary>
    [Theory]
    // Two pages of two columns and two rows, the second page 20 further right.
    [InlineData(Corner.UpperLeft, Axis.Horizontal, Constraint.FixedColumnCount, 2, 4, 8, 0f, 0f, 20f, 0f, 0, TextAnchor.UpperLeft,
        new[] { 0f, 100f, 0f, 100f, 220f, 320f, 220f, 320f }, new[] { 0f, 0f, 100f, 100f, 0f, 0f, 100f, 100f })]
    // Mirrored columns: the second page's columns fall left of the start.
    [InlineData(Corner.UpperRight, Axis.Horizontal, Constraint.FixedColumnCount, 2, 4, 8, 0f, 0f, 20f, 0f, 0, TextAnchor.UpperLeft,
        new[] { 100f, 0f, 100f, 0f, -80f, -180f, -80f, -180f }, new[] { 0f, 0f, 100f, 100f, 0f, 0f, 100f, 100f })]
    // Mirrored rows over the four rows of the unpaged grid.
    [InlineData(Corner.LowerLeft, Axis.Horizontal, Constraint.FixedColumnCount, 2, 4, 8, 0f, 0f, 20f, 0f, 0, TextAnchor.UpperLeft,
        new[] { 0f, 100f, 0f, 100f, 220f, 320f, 220f, 320f }, new[] { 300f, 300f, 200f, 200f, 300f, 300f, 200f, 200f })]
    // Cells run down columns of two; pages only add their offset.
    [InlineData(Corner.UpperLeft, Axis.Vertical, Constraint.FixedRowCount, 2, 4, 8, 0f, 0f, 20f, 0f, 0, TextAnchor.UpperLeft,
        new[] { 0f, 0f, 100f, 100f, 220f, 220f, 320f, 320f }, new[] { 0f, 100f, 0f, 100f, 0f, 100f, 0f, 100f })]
    // Flexible counts from the group's size, padding, spacing, three per page in rows of two, pages 7 lower.
    [InlineData(Corner.UpperLeft, Axis.Horizontal, Constraint.Flexible, 2, 3, 5, 10f, 5f, 0f, 7f, 10, TextAnchor.UpperLeft,
        new[] { 10f, 120f, 10f, 230f, 340f }, new[] { 10f, 10f, 115f, 17f, 17f })]
    // One page centred in the group.
    [InlineData(Corner.UpperLeft, Axis.Horizontal, Constraint.FixedColumnCount, 2, 4, 4, 0f, 0f, 0f, 0f, 0, TextAnchor.MiddleCenter,
        new[] { 100f, 200f, 100f, 200f }, new[] { 100f, 100f, 200f, 200f })]
    public void Children_sit_in_their_cell_of_their_page(Corner corner, Axis axis, Constraint constraint, int constraintCount, int perPage, int count,
        float spacingX, float spacingY, float pageOffsetX, float pageOffsetY, int padding, TextAnchor alignment, float[] lefts, float[] tops)
    {
        var (group, children) = Grid(count);
        group.startCorner = corner;
        group.startAxis = axis;
        group.constraint = constraint;
        group.constraintCount = constraintCount;
        group.perPageCount = perPage;
        group.spacing = new Vector2(spacingX, spacingY);
        group.pageOffset = new Vector2(pageOffsetX, pageOffsetY);
        group.Padding = new RectOffset(padding, padding, padding, padding);
        group.ChildAlignment = alignment;
        // One frame applies all the settings above together.
        mStage.Step();

        for (var i = 0; i < count; i++)
        {
            var (left, top) = Placement(group, children[i]);
            Assert.Equal(lefts[i], left, 3);
            Assert.Equal(tops[i], top, 3);
            Assert.Equal(new Vector2(100, 100), children[i].Rect.Size);
            // The group re-anchors each child to the upper left corner (0, 1), whatever start
            // corner or alignment is chosen.
            Assert.Equal(Vector2.UnitY, children[i].AnchorMin);
            Assert.Equal(Vector2.UnitY, children[i].AnchorMax);
            // The child records the group as the object that controls its rectangle.
            Assert.Same(group, children[i].DrivenByObject);
        }
    }

    /// <summary>
    /// Nine children at four per page make three pages of two columns: 6 x 100 + 2 x 20 = 640 wide.
    /// The height ignores paging: five rows of two give 500. With a vertical page offset, each page
    /// after the first adds it too: 3 x 100 + 30 = 330. Only the flexible row has a minimum width
    /// below the preferred one: one column gives 20 + 100 + 20 = 140, three give 20 + 320 + 20 =
    /// 360.
    /// </summary>
    [Theory]
    [InlineData(Constraint.FixedColumnCount, 2, 4, 8, 0, 0f, 20f, 0f, 2, 420f, 420f, 400f)]
    [InlineData(Constraint.FixedColumnCount, 2, 4, 9, 0, 0f, 20f, 0f, 3, 640f, 640f, 500f)]
    [InlineData(Constraint.FixedRowCount, 3, 4, 7, 0, 0f, 20f, 30f, 2, 620f, 620f, 330f)]
    [InlineData(Constraint.Flexible, 2, 3, 5, 10, 10f, 20f, 30f, 2, 140f, 360f, 260f)]
    [InlineData(Constraint.FixedColumnCount, 2, 4, 4, 0, 0f, 20f, 0f, 1, 200f, 200f, 200f)]
    public void The_size_report_counts_columns_of_every_page_and_rows_as_if_unpaged(Constraint constraint, int constraintCount, int perPage, int count,
        int padding, float spacing, float pageOffsetX, float pageOffsetY, int pages, float minWidth, float preferredWidth, float height)
    {
        var (group, _) = Grid(count);
        group.constraint = constraint;
        group.constraintCount = constraintCount;
        group.perPageCount = perPage;
        group.spacing = new Vector2(spacing, spacing);
        group.pageOffset = new Vector2(pageOffsetX, pageOffsetY);
        group.Padding = new RectOffset(padding, padding, padding, padding);
        mStage.Step();

        Assert.Equal(pages, group.TotalPage);
        Assert.Equal(minWidth, group.MinWidth, 3);
        Assert.Equal(preferredWidth, group.PreferredWidth, 3);
        // Both flexible sizes stay at -1 in every row, whatever the constraint.
        Assert.Equal(-1f, group.FlexibleWidth);
        Assert.Equal(height, group.MinHeight, 3);
        Assert.Equal(height, group.PreferredHeight, 3);
        Assert.Equal(-1f, group.FlexibleHeight);
    }

    /// <summary>
    /// The count is divided by the page size and rounded up: 9 / 4 gives 3, and an exact 4 / 4
    /// stays at 1. No children means no page, not one empty page.
    /// </summary>
    [Theory]
    [InlineData(8, 4, 2)]
    [InlineData(9, 4, 3)]
    [InlineData(4, 4, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 4, 0)]
    public void TotalPage_counts_partly_filled_pages(int count, int perPage, int pages)
    {
        var (group, _) = Grid(count);
        group.perPageCount = perPage;
        mStage.Step();

        Assert.Equal(pages, group.TotalPage);
    }

    [Fact]
    public void A_changed_setting_lays_the_children_out_again_on_the_next_frame()
    {
        var (group, children) = Grid(4);
        group.constraint = Constraint.FixedColumnCount;
        group.perPageCount = 4;
        mStage.Step();
        // With two columns and four per page, the last child is in the second column of the second
        // row.
        Assert.Equal((100f, 100f), Placement(group, children[3]));

        group.perPageCount = 2;
        mStage.Step();
        // With two per page, child 3 is second on the second page. That page starts after two
        // columns, so its left is 200 + 100 = 300, and it moves up to the first row.
        Assert.Equal((300f, 0f), Placement(group, children[3]));
        Assert.Equal(2, group.TotalPage);

        // A count below 1 is raised to 1 by the setter at once, before any frame; a zero column
        // count could not be used to divide children into rows.
        group.constraintCount = 0;
        Assert.Equal(1, group.constraintCount);
        mStage.Step();
        // One column and two per page put child 3 on the second page, one column to the right, in
        // its second row.
        Assert.Equal((100f, 100f), Placement(group, children[3]));
    }

    [Fact]
    public void A_group_without_children_places_nothing_and_has_no_page()
    {
        var (group, _) = Grid(0);
        group.constraint = Constraint.FixedColumnCount;
        group.perPageCount = 4;
        // An inactive child is not part of the layout: it is not counted as a page, keeps the
        // position given here, and is not marked as driven.
        var outsider = ScrollStage.Box("hidden", group.Transform, 5, 6, 10, 10);
        outsider.GameObject.SetActive(false);
        mStage.Step();

        Assert.Equal(0, group.TotalPage);
        Assert.Equal(new Vector2(5, 6), outsider.AnchoredPosition);
        Assert.Null(outsider.DrivenByObject);
    }
}
