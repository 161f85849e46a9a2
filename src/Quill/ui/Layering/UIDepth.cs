using Engine;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// Places a sub-tree at fixed offsets from the enclosing canvas's sorting order: every renderer below it
/// at <see cref="RenderOrder"/> above that order, and its own canvas (sorting on its own) at
/// <see cref="UIOrder"/> above it. Re-applies whenever an offset, the parent object or the enclosing
/// canvas's order changes, and retries every frame while there is no enclosing canvas.
/// </summary>
[LuaExport]
public class UIDepth : Behaviour
{
    Transform? mParent;
    int mUIOrder;
    int mRenderOrder;
    Canvas? mParentCanvas;
    int mParentCanvasSorting = -1;

    /// <summary>Scene data: the renderers' offset from the enclosing canvas's sorting order.</summary>
    public int RenderOrder { get; set; }

    /// <summary>Scene data: the own canvas's offset from the enclosing canvas's sorting order.</summary>
    public int UIOrder { get; set; }

    protected override void OnEnable() => Apply();

    protected override void OnDisable() => mParent = null;

    protected override void Update()
    {
        if (mParentCanvas is not { IsAlive: true } parentCanvas
            || UIOrder != mUIOrder || RenderOrder != mRenderOrder || !ReferenceEquals(Transform.Parent, mParent)
            || parentCanvas.SortingOrder != mParentCanvasSorting)
        {
            mUIOrder = UIOrder;
            mRenderOrder = RenderOrder;
            Apply();
        }
    }

    void Apply()
    {
        mParent = Transform.Parent;
        mParentCanvas = FindParentCanvas();
        if (mParentCanvas is null)
        {
            return;
        }
        var sorting = mParentCanvas.SortingOrder;
        foreach (var renderer in GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            renderer.SortingOrder = sorting + RenderOrder;
        }
        var canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sorting + UIOrder;
        mParentCanvasSorting = sorting;
    }

    /// <summary>The nearest canvas above that is neither on this object nor on another object placed by depth.</summary>
    Canvas? FindParentCanvas()
    {
        for (var current = Transform.Parent; current is not null; current = current.Parent)
        {
            var holder = current.GameObject;
            if (holder.GetComponent<UIDepth>() is null && holder.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }
        return null;
    }
}
