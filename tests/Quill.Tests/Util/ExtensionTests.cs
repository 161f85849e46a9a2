/*
 * Exercises the helper extensions for objects, transforms, rectangles, cameras and layers, both
 * from C# and as methods called in Lua. A ScriptHost made for each test supplies the Lua module,
 * the captured console and the frame stepping. Helpers with a delayed effect are checked before
 * and after a step.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Tests.Lua;
using Quill.Tests.Support;

namespace Quill.Tests.Util;

[Collection(GlobalStateCollection.NAME)]
public sealed class ExtensionTests : IDisposable
{
    readonly ScriptHost mScripts = new();

    public void Dispose() => mScripts.Dispose();

    [Fact]
    public void DestroyChildren_removes_every_child_at_the_end_of_the_frame()
    {
        var parent = new GameObject("parent");
        for (var i = 0; i < 5; i++)
        {
            new GameObject("child" + i).Transform.SetParent(parent.Transform);
        }

        parent.Transform.DestroyChildren();
        // Destruction is deferred, so the children are still counted until the frame has been
        // stepped.
        Assert.Equal(5, parent.Transform.ChildCount);
        mScripts.Step();

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(EngineObject.Exists(parent));
    }

    [Fact]
    public void Scripts_call_the_helpers_as_methods_of_objects_transforms_and_rectangles()
    {
        // Each result sums values that must have been reset. Position 0 plus scale 1 gives 1, and
        // the stretched anchors 0 and 1 plus offset 0 give 1. The rawequal call shows that the
        // second request returns the existing component.
        object?[] r = mScripts.Module.DoString("""
            local go = Engine.GameObject('panel')
            local t = go.Transform
            t.LocalPosition = System.Numerics.Vector3(1, 2, 3)
            t.LocalScale = System.Numerics.Vector3(2, 2, 2)
            t:ResetLocal()
            local first = go:GetOrAddComponent(Engine.UI.CanvasGroup)
            local again = go:GetOrAddComponent(Engine.UI.CanvasGroup)
            local rt = Engine.GameObject('rect'):AddComponent(Engine.UI.RectTransform)
            rt.AnchorMin = System.Numerics.Vector2(0.2, 0.3)
            rt.OffsetMax = System.Numerics.Vector2(5, 5)
            rt:Stretch()
            return t.LocalPosition.X + t.LocalScale.Y, rawequal(first, again), rt.AnchorMin.X + rt.AnchorMax.Y + rt.OffsetMax.X
            """);

        Assert.Equal(1.0, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(1.0, r[2]);
    }

    /// <summary>
    /// Only the low five bits of the layer count: 35 acts as 3, and -1 acts as 31. The last row
    /// starts with every bit set, so adding must change nothing.
    /// </summary>
    public static TheoryData<int, int, int> Masks => new()
    {
        { 0, 3, 0b1001 },
        { 0, 35, 0b1001 },
        { 0, -1, 1 | (1 << 31) },
        { -1, 31, -1 },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Culling_mask_helpers_set_and_clear_the_layer_bit_mod_32(int start, int layer, int afterAdd)
    {
        var camera = new GameObject("camera", typeof(Camera)).GetComponent<Camera>()!;
        // Bit 0 is set beforehand to show that adding and removing another layer leaves it alone.
        camera.CullingMask = start | 1;

        camera.AddCullingMask(layer);
        Assert.Equal(afterAdd | 1, camera.CullingMask);

        camera.RemoveCullingMask(layer);
        Assert.Equal((afterAdd | 1) & ~(1 << (layer & 31)), camera.CullingMask);
    }

    /// <summary>
    /// The layer named UI is 5. A grandchild is checked rather than a child, so a helper that went
    /// down only one level would fail.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 5)]
    [InlineData(false, 5, 0)]
    public void SetLayer_by_name_reaches_descendants_only_when_asked(bool containChildren, int rootLayer, int grandchildLayer)
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        var grandchild = new GameObject("grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);

        root.SetLayer("UI", containChildren);

        Assert.Equal(rootLayer, root.Layer);
        Assert.Equal(grandchildLayer, grandchild.Layer);
    }

    [Fact]
    public void An_unknown_layer_name_logs_and_changes_nothing_while_content_can_name_layers()
    {
        // Layer 3 differs from the default 0, so a wrong reset to the default would be noticed.
        var piece = new GameObject("piece") { Layer = 3 };

        piece.SetLayer("Pieces", false);
        Assert.Equal(3, piece.Layer);
        Assert.Contains(mScripts.Console.Entries, e => e.Type == LogType.Error && e.Message.Contains("no layer is named \"Pieces\""));

        // Layer names are static state that outlives this test, so slot 9 is written again in the
        // finally block even if an assertion fails.
        LayerMask.SetLayerName(9, "Pieces");
        try
        {
            mScripts.Module.DoString("Engine.GameObject.Find('piece'):SetLayer('Pieces', true)");
            Assert.Equal(9, piece.Layer);
            // The unknown name adds no bit and raises no error, leaving bits 9 and 5, or 544.
            Assert.Equal(1 << 9 | 1 << 5, LayerMask.GetMask("Pieces", "UI", "nothing"));
            // A name can belong to one layer only, so giving it to a second slot throws.
            Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(10, "Pieces"));
        }
        finally
        {
            LayerMask.SetLayerName(9, "");
        }
    }
}
