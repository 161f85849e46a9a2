/*
 * Checks how layout groups, grids and fitters size and place their children. Tests build a small
 * hierarchy, set the layout options and step the scene, which runs the queued layout, then compare
 * world corners with hand-computed positions. Corner 0 is the lower left and corner 1 the upper
 * left, so distances from the top are the group's top minus the child's. Row supplies the shared
 * three-child setup for horizontal and vertical groups; the caller owns the scene it returns and
 * has to dispose it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>A 300x100 group with three children that prefer 40, 60 and 20 wide and 30 high.</summary>
    static (UiScene Scene, T Group, RectTransform[] Children) Row<T>() where T : HorizontalOrVerticalLayoutGroup
    {
        var scene = new UiScene();
        var group = scene.Add<T>("group", Vector2.Zero, typeof(T) == typeof(HorizontalLayoutGroup) ? new Vector2(300, 100) : new Vector2(100, 300));
        var children = new[] { 40f, 60f, 20f }.Select((size, i) =>
        {
            // Children start at 10x10, which matches none of the preferred sizes, so a group that
            // fails to size them is noticed.
            var child = UiScene.Rect($"child{i}", group.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
            var element = child.GameObject.AddComponent<LayoutElement>();
            // The varying sizes go along the group's direction and the constant 30 across it,
            // which lets both group types share the same numbers.
            element.PreferredWidth = typeof(T) == typeof(HorizontalLayoutGroup) ? size : 30;
            element.PreferredHeight = typeof(T) == typeof(HorizontalLayoutGroup) ? 30 : size;
            return child;
        }).ToArray();
        return (scene, group, children);
    }

    /// <summary>Positions are of each child's left (or top) edge from the group's left (or top) edge, and its size along the row.</summary>
    [Theory]
    [InlineData(false, TextAnchor.UpperLeft, 0, 0f, new[] { 0f, 40f, 100f }, new[] { 40f, 60f, 20f })]
    [InlineData(false, TextAnchor.UpperCenter, 0, 0f, new[] { 90f, 130f, 190f }, new[] { 40f, 60f, 20f })]
    [InlineData(false, TextAnchor.UpperRight, 10, 5f, new[] { 160f, 205f, 270f }, new[] { 40f, 60f, 20f })]
    [InlineData(true, TextAnchor.UpperLeft, 0, 0f, new[] { 0f, 100f, 220f }, new[] { 100f, 120f, 80f })]
    [InlineData(true, TextAnchor.UpperLeft, 10, 5f, new[] { 10f, 105f, 220f }, new[] { 90f, 110f, 70f })]
    public void A_horizontal_group_places_children_with_padding_spacing_alignment_and_expansion(bool expand, TextAnchor alignment, int padding, float spacing,
        float[] lefts, float[] widths)
    {
        var (scene, group, children) = Row<HorizontalLayoutGroup>();
        using var _ = scene;
        group.ChildForceExpandWidth = expand;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = alignment;
        group.Padding = new RectOffset(padding, padding, padding, padding);
        group.Spacing = spacing;
        scene.Step();

        var groupLeft = group.RectTransform.GetWorldCorners()[0].X;
        var groupTop = group.RectTransform.GetWorldCorners()[1].Y;
        for (var i = 0; i < children.Length; i++)
        {
            var corners = children[i].GetWorldCorners();
            Assert.Equal(lefts[i], corners[0].X - groupLeft, 3);
            Assert.Equal(widths[i], children[i].Rect.Width, 3);
            Assert.Equal(30f, children[i].Rect.Height, 3);
            // The tested alignments are all upper ones, so each child's top sits exactly one
            // padding below the group's.
            Assert.Equal(padding, groupTop - corners[1].Y, 3);
        }
        // Three children have two gaps between them. Expansion must not change this value, as it
        // only hands out spare room.
        Assert.Equal(120 + 2 * padding + 2 * spacing, group.PreferredWidth, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, false, new[] { 0f, 40f, 100f })]
    [InlineData(TextAnchor.LowerLeft, false, new[] { 180f, 220f, 280f })]
    [InlineData(TextAnchor.MiddleLeft, true, new[] { 0f, 100f, 220f })]
    public void A_vertical_group_stacks_children_from_the_top(TextAnchor alignment, bool expand, float[] tops)
    {
        var (scene, group, children) = Row<VerticalLayoutGroup>();
        using var _ = scene;
        group.ChildForceExpandHeight = expand;
        group.ChildForceExpandWidth = false;
        group.ChildAlignment = alignment;
        scene.Step();

        var groupTop = group.RectTransform.GetWorldCorners()[1].Y;
        for (var i = 0; i < children.Length; i++)
        {
            Assert.Equal(tops[i], groupTop - children[i].GetWorldCorners()[1].Y, 3);
            Assert.Equal(30f, children[i].Rect.Width, 3);
        }
    }

    [Fact]
    public void Uncontrolled_children_keep_their_sizes_and_ignored_ones_are_left_alone()
    {
        var (scene, group, children) = Row<HorizontalLayoutGroup>();
        using var _ = scene;
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = false;
        children[1].GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        children[1].AnchoredPosition = new Vector2(77, 0);
        scene.Step();

        Assert.Equal(new Vector2(10, 10), children[0].Rect.Size);
        // The ignored middle child takes no room, so the third starts right after the first one's
        // 10 units.
        Assert.Equal(10f, children[2].GetWorldCorners()[0].X - children[0].GetWorldCorners()[0].X, 3);
        Assert.Equal(new Vector2(77, 0), children[1].AnchoredPosition);
    }

    [Theory]
    [InlineData(GridLayoutGroup.ConstraintType.Flexible, 0, GridLayoutGroup.Corner.UpperLeft, 5, 0, 1)]
    [InlineData(GridLayoutGroup.ConstraintType.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, 5, 0, 2)]
    [InlineData(GridLayoutGroup.ConstraintType.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, 5, 1, 1)]
    [InlineData(GridLayoutGroup.ConstraintType.FixedColumnCount, 2, GridLayoutGroup.Corner.LowerRight, 5, 1, 0)]
    public void A_grid_fills_cells_from_its_StartCorner(GridLayoutGroup.ConstraintType constraint, int count, GridLayoutGroup.Corner corner, int children,
        int lastColumn, int lastRow)
    {
        using var scene = new UiScene();
        var grid = scene.Add<GridLayoutGroup>("grid", Vector2.Zero, new Vector2(220, 400));
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(5, 10);
        grid.Padding = new RectOffset(3, 0, 4, 0);
        grid.Constraint = constraint;
        // The flexible case passes 0, which is raised to 1 here.
        grid.ConstraintCount = Math.Max(1, count);
        grid.StartCorner = corner;
        var cells = Enumerable.Range(0, children)
            .Select(i => UiScene.Rect($"cell{i}", grid.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One)).ToArray();
        scene.Step();

        var corners = grid.RectTransform.GetWorldCorners();
        var last = cells[^1].GetWorldCorners();
        Assert.Equal(new Vector2(50, 40), cells[0].Rect.Size);
        // The column pitch is 50 + 5 and the row pitch 40 + 10, on top of a left padding of 3 and
        // a top padding of 4.
        Assert.Equal(3 + lastColumn * 55, last[0].X - corners[0].X, 3);
        Assert.Equal(4 + lastRow * 50, corners[1].Y - last[1].Y, 3);
    }

    [Fact]
    public void A_ContentSizeFitter_sizes_a_text_to_its_preferred_size()
    {
        using var scene = new UiScene();
        var text = scene.AddText("text", "一二三四五六七八", Vector2.Zero, new Vector2(100, 10));
        var fitter = text.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scene.Step();
        // 20-pixel glyphs at a width of 100: two lines of 25.
        Assert.Equal(new Vector2(100, 50), text.RectTransform.Rect.Size);

        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scene.Step();
        // With the width fitted as well, eight 20-pixel glyphs fit on one line: 160 by 25.
        Assert.Equal(new Vector2(160, 25), text.RectTransform.Rect.Size);

        text.Content = "一二";
        scene.Step();
        Assert.Equal(new Vector2(40, 25), text.RectTransform.Rect.Size);
        // The fitter must mark the size it controls as driven, and nothing else on the transform.
        Assert.Equal(DrivenTransformProperties.SizeDelta, text.RectTransform.DrivenProperties);
    }

    [Fact]
    public void A_vertical_group_of_fitted_texts_grows_with_them()
    {
        using var scene = new UiScene();
        var group = scene.Add<VerticalLayoutGroup>("list", Vector2.Zero, new Vector2(100, 10));
        group.ChildForceExpandHeight = false;
        group.Spacing = 4;
        group.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var first = scene.AddText("first", "一二三四五六", Vector2.Zero, new Vector2(10, 10), parent: group.Transform);
        scene.AddText("second", "一", Vector2.Zero, new Vector2(10, 10), parent: group.Transform);
        scene.Step();

        // The group gives its texts its own width of 100, which holds five glyphs. Six need two
        // lines, 50 high, followed by the spacing and a single line of 25.
        Assert.Equal(50 + 4 + 25, group.RectTransform.Rect.Height, 3);
        first.Content = "一";
        scene.Step();
        Assert.Equal(25 + 4 + 25, group.RectTransform.Rect.Height, 3);
    }

    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.WidthControlsHeight, 2f, 100f, 50f)]
    [InlineData(AspectRatioFitter.AspectMode.HeightControlsWidth, 2f, 160f, 80f)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 1f, 200f, 200f)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 1f, 400f, 400f)]
    public void An_AspectRatioFitter_keeps_the_ratio(AspectRatioFitter.AspectMode mode, float ratio, float width, float height)
    {
        using var scene = new UiScene();
        var parent = UiScene.Rect("parent", scene.Canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        var child = UiScene.Rect("child", parent, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 80));
        var fitter = child.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = ratio;
        fitter.Mode = mode;
        scene.Step();
        Assert.Equal(new Vector2(width, height), child.Rect.Size);
    }

    [Fact]
    public void An_unchanged_layout_is_not_rebuilt()
    {
        var (scene, group, children) = Row<HorizontalLayoutGroup>();
        using var _ = scene;
        group.ChildForceExpandWidth = false;
        scene.Step();
        var element = children[0].GameObject.GetComponent<LayoutElement>()!;
        var registry = CanvasUpdateRegistry.Instance;

        // Nothing changed since the last step, so the queue must still be empty afterwards.
        scene.Step();
        Assert.Empty(registry.QueuedLayouts);
        element.PreferredWidth = 50;
        // A child's preferred width affects its siblings too, so the group is what gets queued, as
        // soon as the property is set and before any step.
        Assert.Contains(group.RectTransform, registry.QueuedLayouts);
        scene.Step();
        Assert.Equal(50f, children[0].Rect.Width, 3);
        Assert.Empty(registry.QueuedLayouts);
    }
}
