/*
 * Checks how anchors, pivot, anchored position and size delta become a rectangle, and how that
 * rectangle reacts to its parent. Most tests put a 400x300 parent at the canvas centre, (400,
 * 300), change a child and read its world corners at once, without stepping the scene, because
 * transforms must be current as soon as a property is set. Only the test of refused values steps,
 * since it also looks at what gets drawn. Corners 0 and 2 are the lower left and the upper right.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RectTransformTests
{
    /// <summary>
    /// A child of a 400x300 parent centred on the canvas (its lower left corner at 200,150):
    /// anchors, pivot, anchored position and size delta against the expected world rectangle.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 350f, 275f, 450f, 325f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 210f, 170f, 310f, 220f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 490f, 380f, 590f, 430f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 200f, 150f, 600f, 450f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 210f, 170f, 590f, 430f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, -40f, 30f, 220f, 160f, 580f, 190f)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 1f, 5f, 0f, 10f, 60f, 305f, 240f, 515f, 300f)]
    public void Stretched_and_point_anchors_place_the_rectangle(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float x, float y, float width, float height, float left, float bottom, float right, float top)
    {
        using var scene = new UiScene();
        var parent = UiScene.Rect("parent", scene.Canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        var child = new GameObject("child").AddComponent<RectTransform>();
        child.SetParent(parent, false);
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.AnchoredPosition = new Vector2(x, y);
        child.SizeDelta = new Vector2(width, height);

        var corners = child.GetWorldCorners();
        AssertNear(new Vector2(left, bottom), corners[0]);
        AssertNear(new Vector2(right, top), corners[2]);
        AssertNear(new Vector2(right - left, top - bottom), child.Rect.Size);
    }

    [Fact]
    public void Children_follow_when_the_parent_resizes_and_offsets_match_the_size()
    {
        using var scene = new UiScene();
        var parent = UiScene.Rect("parent", scene.Canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        var stretched = UiScene.Rect("stretched", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        stretched.OffsetMin = new Vector2(10, 20);
        stretched.OffsetMax = new Vector2(-30, -40);
        var nested = UiScene.Rect("nested", stretched, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-5, -5), new Vector2(10, 10));
        var sizes = new List<Vector2>();
        // Subscribed after the setup, so the list holds only what the parent's resize causes: one
        // notification, already carrying the new size.
        stretched.DimensionsChanged += r => sizes.Add(r.Rect.Size);

        parent.SizeDelta = new Vector2(600, 500);

        // The offsets are fixed distances from the parent's edges: 600 - 10 - 30 = 560 and 500 -
        // 20 - 40 = 440.
        Assert.Equal(new Vector2(560, 440), stretched.Rect.Size);
        Assert.Equal([new Vector2(560, 440)], sizes);
        // Parent's lower left is (100, 50); the stretched child's upper right is 30, 40 inside the parent's (700, 550).
        AssertNear(new Vector2(670 - 10, 510 - 10), nested.GetWorldCorners()[0]);
        Assert.Equal(new Vector2(10, 20), stretched.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), stretched.OffsetMax);
    }

    [Theory]
    [InlineData(RectTransform.Edge.Left, 10f, 50f, 210f, 260f)]
    [InlineData(RectTransform.Edge.Right, 10f, 50f, 540f, 590f)]
    [InlineData(RectTransform.Edge.Bottom, 20f, 30f, 170f, 200f)]
    [InlineData(RectTransform.Edge.Top, 20f, 30f, 400f, 430f)]
    public void Inset_and_size_from_a_parent_edge(RectTransform.Edge edge, float inset, float size, float from, float to)
    {
        using var scene = new UiScene();
        var parent = UiScene.Rect("parent", scene.Canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        var child = UiScene.Rect("child", parent, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80));
        // An off-centre pivot shows that the inset is measured from the child's edge and not from
        // its pivot.
        child.Pivot = new Vector2(0.3f, 0.7f);

        child.SetInsetAndSizeFromParentEdge(edge, inset, size);

        var corners = child.GetWorldCorners();
        var horizontal = edge is RectTransform.Edge.Left or RectTransform.Edge.Right;
        // Only the axis of the given edge is compared; X holds the start and Y the end along it.
        AssertNear(new Vector2(from, to), horizontal ? new Vector2(corners[0].X, corners[2].X) : new Vector2(corners[0].Y, corners[2].Y));
    }

    [Fact]
    public void Setting_the_LocalPosition_moves_the_AnchoredPosition()
    {
        using var scene = new UiScene();
        var parent = UiScene.Rect("parent", scene.Canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        var child = UiScene.Rect("child", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));

        child.LocalPosition = new Vector3(-150, -100, 0);

        // Local positions count from the parent's centre, and the child's anchor is the parent's
        // lower left corner at (-200, -150). So (-150, -100) lies (50, 50) from the anchor.
        Assert.Equal(new Vector2(50, 50), child.AnchoredPosition);
        parent.SizeDelta = new Vector2(200, 100);
        // The anchored position stays at (50, 50) while the corner moves to (-100, -50), which
        // gives (-50, 0).
        Assert.Equal(new Vector3(-50, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void Bad_values_are_refused_with_a_log_line_and_the_screen_keeps_drawing()
    {
        using var scene = new UiScene();
        using var log = new CapturedLog();
        var image = scene.Add<Image>("bad", Vector2.Zero, new Vector2(50, 50));
        var good = scene.Add<Image>("good", new Vector2(100, 0), new Vector2(50, 50));

        image.RectTransform.SizeDelta = new Vector2(float.NaN, 10);
        image.RectTransform.AnchoredPosition = new Vector2(1, float.PositiveInfinity);
        // The value is refused as a whole: the finite height of 10 isn't applied either.
        Assert.Equal(new Vector2(50, 50), image.RectTransform.SizeDelta);
        // A negative size is finite and so gets past that check; it is reported when the image
        // would be drawn.
        image.RectTransform.SizeDelta = new Vector2(-20, 50);
        image.RectTransform.AnchorMin = new Vector2(0.8f, 0.5f);
        image.RectTransform.AnchorMax = new Vector2(0.2f, 0.5f);
        scene.Step();

        var logs = log.Entries.Select(e => e.Message).ToList();
        Assert.Contains(logs, l => l.Contains("SizeDelta") && l.Contains("not a finite number"));
        Assert.Contains(logs, l => l.Contains("anchor min") && l.Contains("above anchor max"));
        Assert.Contains(logs, l => l.Contains("negative size draws nothing"));
        Assert.Contains(good, scene.Canvas.DrawnGraphics);
        // Four vertices are the good image's single quad, so the bad image added none and didn't
        // stop its neighbour from drawing.
        Assert.Equal(4, scene.Device.Draws.Sum(d => d.VertexCount));
    }

    static void AssertNear(Vector2 expected, Vector3 actual) => AssertNear(expected, new Vector2(actual.X, actual.Y));

    /// <summary>
    /// Compares by distance to allow for rounding in the transform arithmetic, and prints both
    /// points on failure.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
