/*
 * Checks how sorting orders add up through a tree with a UILayer at the root and UILayerOrder
 * nodes below it. A node's final order is its own Order plus those of its ancestors, and it is
 * written to a sorting group, renderer or canvas on the same object. Nodes link to their parent
 * during a host step, so the tests step once after building or moving objects. Once linked, a
 * changed Order reaches the nodes below at once, without another step.
 */
using Engine;
using Engine.UI;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Layering;

[Collection(GlobalStateCollection.NAME)]
public sealed class LayerOrderTests : IDisposable
{
    readonly HostSandbox mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// The canvas is added before the layer that exposes it, in camera mode, where the plane
    /// distance has an effect.
    /// </summary>
    static UILayer NewLayer(string name, int order)
    {
        var gameObject = new GameObject(name, typeof(RectTransform));
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        var layer = gameObject.AddComponent<UILayer>();
        layer.Order = order;
        return layer;
    }

    /// <summary>
    /// The target component goes on before UILayerOrder, so the node finds it when it first looks.
    /// One added later needs ForceUpdate.
    /// </summary>
    static T Ordered<T>(string name, Transform parent, int order) where T : Component
    {
        var gameObject = new GameObject(name, typeof(RectTransform));
        gameObject.Transform.SetParent(parent, false);
        var target = gameObject.AddComponent<T>();
        gameObject.AddComponent<UILayerOrder>().Order = order;
        return target;
    }

    [Fact]
    public void A_layer_adds_its_order_to_the_canvases_inside_and_sits_closer_to_the_camera_the_higher_it_is()
    {
        var layer = NewLayer("layer", 10);
        var child = Ordered<Canvas>("child", layer.Transform, 5);
        mHost.Step();

        Assert.True(child.OverrideSorting);
        Assert.Equal(15, child.SortingOrder);
        // The distance is 1000 minus the order, so a higher layer lies nearer to the camera: 10
        // gives 990 and 20 gives 980.
        Assert.Equal(990f, layer.Canvas!.PlaneDistance);

        layer.Order = 20;
        // No step in between: setting Order updates the nodes below immediately.
        Assert.Equal(25, child.SortingOrder);
        Assert.Equal(980f, layer.Canvas.PlaneDistance);
        Assert.Equal(25, child.GetComponent<UILayerOrder>()!.FinalOrder);
    }

    [Fact]
    public void An_order_change_reaches_the_whole_sub_tree_depth_first()
    {
        var layer = NewLayer("layer", 100);
        var panel = Ordered<Canvas>("panel", layer.Transform, 10);
        var sprite = Ordered<SpriteRenderer>("sprite", panel.Transform, 1);
        var deep = Ordered<Canvas>("deep", sprite.Transform, 2);
        mHost.Step();
        // Each level adds to the one above: 100 + 10 = 110, then + 1 = 111, then + 2 = 113.
        Assert.Equal((110, 111, 113), (panel.SortingOrder, sprite.SortingOrder, deep.SortingOrder));

        // Only the middle of the chain changes, and the 40 it gains must reach both nodes below
        // it.
        panel.GetComponent<UILayerOrder>()!.Order = 50;
        Assert.Equal((150, 151, 153), (panel.SortingOrder, sprite.SortingOrder, deep.SortingOrder));
    }

    [Fact]
    public void Moving_an_ordered_object_under_another_re_parents_it_within_one_frame_with_its_children()
    {
        var first = NewLayer("first", 10);
        var second = NewLayer("second", 100);
        var moved = Ordered<SpriteRenderer>("moved", first.Transform, 1);
        var inner = Ordered<Canvas>("inner", moved.Transform, 2);
        mHost.Step();
        Assert.Equal((11, 13), (moved.SortingOrder, inner.SortingOrder));

        // Only the transform moves; no method of the order component is called, so the node has to
        // notice its new parent during the step.
        moved.Transform.SetParent(second.Transform, false);
        mHost.Step();

        Assert.Equal((101, 103), (moved.SortingOrder, inner.SortingOrder));
        // Both ends of the link are checked. The second layer holds exactly one child because
        // inner stays registered with moved and not with the layer.
        Assert.Empty(first.Children);
        Assert.Same(moved.GetComponent<UILayerOrder>(), Assert.Single(second.Children));
        Assert.Same(second, moved.GetComponent<UILayerOrder>()!.Parent);
    }

    /// <summary>
    /// Each row takes away the target preferred in the row before, while the less preferred ones
    /// stay, so the result shows the precedence.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "group")]
    [InlineData(false, true, true, "renderer")]
    [InlineData(false, false, true, "canvas")]
    public void The_order_goes_to_a_sorting_group_first_then_a_renderer_then_a_canvas(bool group, bool renderer, bool canvas, string expected)
    {
        var layer = NewLayer("layer", 7);
        var gameObject = new GameObject("target", typeof(RectTransform));
        gameObject.Transform.SetParent(layer.Transform, false);
        var sortingGroup = group ? gameObject.AddComponent<SortingGroup>() : null;
        var spriteRenderer = renderer ? gameObject.AddComponent<SpriteRenderer>() : null;
        var ownCanvas = canvas ? gameObject.AddComponent<Canvas>() : null;
        gameObject.AddComponent<UILayerOrder>().Order = 3;
        mHost.Step();

        // Null stands for a component this row did not add, which sets it apart from one that is
        // present and was left at 0.
        var written = new Dictionary<string, int?>
        {
            ["group"] = sortingGroup?.SortingOrder,
            ["renderer"] = spriteRenderer?.SortingOrder,
            ["canvas"] = ownCanvas?.SortingOrder,
        };
        // The layer's 7 plus the node's 3.
        Assert.Equal(10, written[expected]);
        Assert.All(written.Where(pair => pair.Key != expected && pair.Value is not null), pair => Assert.Equal(0, pair.Value));
        // Sorting override is switched on only when the canvas is the target; a canvas passed over
        // keeps it off.
        Assert.Equal(expected == "canvas", ownCanvas?.OverrideSorting ?? false);
    }

    [Fact]
    public void An_ordered_object_without_a_target_still_passes_its_order_on_and_takes_a_target_on_ForceUpdate()
    {
        var layer = NewLayer("layer", 10);
        var group = new GameObject("group", typeof(RectTransform));
        group.Transform.SetParent(layer.Transform, false);
        var groupOrder = group.AddComponent<UILayerOrder>();
        groupOrder.Order = 20;
        var inner = Ordered<Canvas>("inner", group.Transform, 1);
        mHost.Step(2);
        // The group has nothing to write to, yet its 20 still counts: 10 + 20 + 1 = 31.
        Assert.Equal(31, inner.SortingOrder);
        Assert.Same(layer, groupOrder.Parent);

        var renderer = group.AddComponent<SpriteRenderer>();
        // The node has already looked for a target, so the new renderer is picked up through this
        // call and gets 10 + 20 = 30.
        groupOrder.ForceUpdate();
        Assert.Equal(30, renderer.SortingOrder);
        Assert.Same(layer, groupOrder.Parent);
        // The forced update must not register the node with its parent a second time.
        Assert.Same(groupOrder, Assert.Single(layer.Children));
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent_and_its_own_children_find_the_next_one_up()
    {
        var layer = NewLayer("layer", 10);
        var middle = new GameObject("middle", typeof(RectTransform));
        middle.Transform.SetParent(layer.Transform, false);
        var middleOrder = middle.AddComponent<UILayerOrder>();
        middleOrder.Order = 5;
        var leaf = Ordered<Canvas>("leaf", middle.Transform, 1);
        mHost.Step();
        Assert.Equal(16, leaf.SortingOrder);

        // Only the component goes; the middle object stays in the hierarchy, so leaf has to search
        // past it to reach the layer.
        EngineObject.Destroy(middleOrder);
        mHost.Step(2);
        Assert.Same(leaf.GetComponent<UILayerOrder>(), Assert.Single(layer.Children));
        // Without the middle node's 5 the sum falls from 16 to 10 + 1 = 11.
        Assert.Equal(11, leaf.SortingOrder);

        // Proves the new link carries later changes too, not just the value computed when leaf was
        // attached.
        layer.Order = 40;
        Assert.Equal(41, leaf.SortingOrder);
    }
}
