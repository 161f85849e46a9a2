namespace Engine.UI;

/// <summary>
/// Rebuilds the layout of one layout root (the topmost rectangle of a chain of layout groups):
/// sizes are gathered bottom up (children before parents), then rectangles are set top down,
/// horizontally first, then vertically, so a height may depend on the width just set.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    [ThreadStatic] static List<Component>? mScratch;

    readonly RectTransform mRoot;

    LayoutRebuilder(RectTransform root)
    {
        mRoot = root;
    }

    public Transform Transform => mRoot;

    /// <summary>Queues the layout around the rectangle: from the topmost enabled layout group above it that it belongs to.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || !rect.IsAlive || !rect.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var root = rect;
        var current = rect;
        while (true)
        {
            if (current.Parent is not RectTransform parent || !HasActive<ILayoutGroup>(parent))
            {
                break;
            }
            root = parent;
            current = parent;
        }
        // A rectangle with no layout group above it and no controller of its own has nothing to lay out.
        if (!ReferenceEquals(root, rect) || HasActive<ILayoutController>(root))
        {
            Queue(root);
        }
    }

    /// <summary>Computes the layout of the rectangle and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        new LayoutRebuilder(rect).Rebuild(CanvasUpdate.Layout);
    }

    static void Queue(RectTransform root)
    {
        var queued = CanvasUpdateRegistry.Instance.QueuedLayouts;
        if (queued.Contains(root))
        {
            return;
        }
        if (CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(new LayoutRebuilder(root)))
        {
            queued.Add(root);
        }
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || !mRoot.IsAlive)
        {
            return;
        }
        CalculateInputs(mRoot, 0);
        SetLayouts(mRoot, 0);
        CalculateInputs(mRoot, 1);
        SetLayouts(mRoot, 1);
    }

    public void LayoutComplete() => CanvasUpdateRegistry.Instance.QueuedLayouts.Remove(mRoot);

    public void GraphicUpdateComplete()
    {
    }

    public bool IsDestroyed()
    {
        if (mRoot.IsAlive)
        {
            return false;
        }
        CanvasUpdateRegistry.Instance.QueuedLayouts.Remove(mRoot);
        return true;
    }

    public override string ToString() => $"layout of {(mRoot.IsAlive ? mRoot.GameObject.Name : "a destroyed rectangle")}";

    /// <summary>Children first, then the rectangle's own layout elements.</summary>
    static void CalculateInputs(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy)
        {
            return;
        }
        // Children of a layout group feed its sizes; without a group they are laid out on their own.
        if (HasActive<ILayoutGroup>(rect))
        {
            foreach (var child in rect.ChildList)
            {
                if (child is RectTransform childRect)
                {
                    CalculateInputs(childRect, axis);
                }
            }
        }
        var gameObject = rect.GameObject;
        for (var i = 0; i < gameObject.ComponentCount; i++)
        {
            if (gameObject.ComponentAt(i) is ILayoutElement element && element is not Behaviour { IsActiveAndEnabled: false })
            {
                Guard(element, e => { if (axis == 0) { e.CalculateLayoutInputHorizontal(); } else { e.CalculateLayoutInputVertical(); } });
            }
        }
    }

    /// <summary>The rectangle's self controllers, then its groups, then the children.</summary>
    static void SetLayouts(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var gameObject = rect.GameObject;
        var controllers = mScratch ??= [];
        var start = controllers.Count;
        for (var i = 0; i < gameObject.ComponentCount; i++)
        {
            if (gameObject.ComponentAt(i) is ILayoutSelfController and Behaviour { IsActiveAndEnabled: true } self)
            {
                controllers.Add(self);
            }
        }
        for (var i = 0; i < gameObject.ComponentCount; i++)
        {
            if (gameObject.ComponentAt(i) is ILayoutController and not ILayoutSelfController and Behaviour { IsActiveAndEnabled: true } other)
            {
                controllers.Add(other);
            }
        }
        for (var i = start; i < controllers.Count; i++)
        {
            Guard((ILayoutController)controllers[i], c => { if (axis == 0) { c.SetLayoutHorizontal(); } else { c.SetLayoutVertical(); } });
        }
        var controlled = controllers.Count > start;
        controllers.RemoveRange(start, controllers.Count - start);
        // Below a rectangle without controllers, controllers are layout roots of their own.
        if (!controlled)
        {
            return;
        }
        foreach (var child in rect.ChildList)
        {
            if (child is RectTransform childRect)
            {
                SetLayouts(childRect, axis);
            }
        }
    }

    static void Guard<T>(T target, Action<T> action)
    {
        try
        {
            action(target);
        }
        catch (Exception exception)
        {
            Debug.LogException(exception, target);
        }
    }

    static bool HasActive<T>(RectTransform rect) where T : class
    {
        var gameObject = rect.GameObject;
        for (var i = 0; i < gameObject.ComponentCount; i++)
        {
            if (gameObject.ComponentAt(i) is T and Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }
        return false;
    }
}
