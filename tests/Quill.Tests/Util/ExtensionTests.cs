using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Tests.Lua;
using Quill.Tests.Support;

namespace Quill.Tests.Util;

[Collection(GlobalStateCollection.NAME)]
public sealed class ExtensionTests : IDisposable
{
    readonly HostSandbox mHost = new();
    readonly LuaModule mModule = new();

    public ExtensionTests()
    {
        Quill.FileSystems.FileSystem.Default = ScriptStore.Create(("main.lua", ""));
        mModule.Initialize();
    }

    public void Dispose()
    {
        mModule.Unload();
        Quill.FileSystems.FileSystem.Default = null!;
        mHost.Dispose();
    }

    [Fact]
    public void DestroyChildren_removes_every_child_at_the_end_of_the_frame()
    {
        var parent = new GameObject("parent");
        for (var i = 0; i < 5; i++)
        {
            new GameObject("child" + i).Transform.SetParent(parent.Transform);
        }

        parent.Transform.DestroyChildren();
        Assert.Equal(5, parent.Transform.ChildCount);
        mHost.Step();

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(EngineObject.Exists(parent));
    }

    [Fact]
    public void Scripts_call_the_helpers_as_methods_of_objects_transforms_and_rectangles()
    {
        object?[] r = mModule.DoString("""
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
        camera.CullingMask = start | 1;

        camera.AddCullingMask(layer);
        Assert.Equal(afterAdd | 1, camera.CullingMask);

        camera.RemoveCullingMask(layer);
        Assert.Equal((afterAdd | 1) & ~(1 << (layer & 31)), camera.CullingMask);
    }
}
