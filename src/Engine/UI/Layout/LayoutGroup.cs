using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the components that place their children: the padding, the child alignment, the list
/// of layout children (active child rectangles that take part in layout, in sibling order), the
/// per-axis size report (minimum, preferred, flexible), the start offset for a required size and
/// the placement of a child along an axis. The children it places are driven by it: anchored to
/// its upper left corner, with the positions (and sizes) it sets.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    readonly List<RectTransform> mRectChildren = [];
    RectOffset mPadding = new();
    TextAnchor mChildAlignment = TextAnchor.UpperLeft;
    Vector2 mTotalMinSize;
    Vector2 mTotalPreferredSize;
    Vector2 mTotalFlexibleSize;
    DrivenRectTransformTracker mTracker;

    public RectOffset Padding
    {
        get => mPadding;
        set
        {
            mPadding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => mChildAlignment;
        set => SetProperty(ref mChildAlignment, value);
    }

    /// <summary>The children laid out, as gathered by the last horizontal size calculation.</summary>
    public List<RectTransform> RectChildren => mRectChildren;

    public virtual float MinWidth => GetTotalMinSize(0);
    public virtual float PreferredWidth => GetTotalPreferredSize(0);
    public virtual float FlexibleWidth => GetTotalFlexibleSize(0);
    public virtual float MinHeight => GetTotalMinSize(1);
    public virtual float PreferredHeight => GetTotalPreferredSize(1);
    public virtual float FlexibleHeight => GetTotalFlexibleSize(1);
    public virtual int LayoutPriority => 0;

    /// <summary>True when no layout group above places this one.</summary>
    protected bool IsRootLayoutGroup => Transform.Parent is null || Transform.Parent.GameObject.GetComponent<ILayoutGroup>() is not Behaviour { IsActiveAndEnabled: true };

    /// <summary>Gathers the layout children; derived groups then report their horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        mRectChildren.Clear();
        foreach (var child in Transform.ChildList)
        {
            if (child is RectTransform rect && rect.GameObject.ActiveInHierarchy && !IgnoresLayout(rect))
            {
                mRectChildren.Add(rect);
            }
        }
        mTracker.Clear();
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => RectTransform.Get(mTotalMinSize, axis);

    protected float GetTotalPreferredSize(int axis) => RectTransform.Get(mTotalPreferredSize, axis);

    protected float GetTotalFlexibleSize(int axis) => RectTransform.Get(mTotalFlexibleSize, axis);

    /// <summary>Where the children start along the axis so that a block of the required size sits at the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? mPadding.Horizontal : mPadding.Vertical);
        var availableSpace = RectTransform.Get(RectTransform.Rect.Size, axis);
        var surplus = availableSpace - requiredSpace;
        return (axis == 0 ? mPadding.Left : mPadding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 for left or upper, 0.5 for centre, 1 for right or lower.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)mChildAlignment % 3 * 0.5f : (int)mChildAlignment / 3 * 0.5f;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        RectTransform.Set(ref mTotalMinSize, axis, totalMin);
        RectTransform.Set(ref mTotalPreferredSize, axis, totalPreferred);
        RectTransform.Set(ref mTotalFlexibleSize, axis, totalFlexible);
    }

    /// <summary>Places a child at a distance from the left (or top) edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        ArgumentNullException.ThrowIfNull(rect);
        mTracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY));
        rect.SetAnchors(Vector2.UnitY, Vector2.UnitY);
        var position = rect.AnchoredPosition;
        var size = RectTransform.Get(rect.SizeDelta, axis);
        var pivot = RectTransform.Get(rect.Pivot, axis);
        RectTransform.Set(ref position, axis, axis == 0 ? pos + size * pivot * scaleFactor : -pos - size * (1f - pivot) * scaleFactor);
        rect.AnchoredPosition = position;
    }

    /// <summary>Anchors a child at the upper left corner and gives it its size; its position is left for a later placement.</summary>
    protected void SetChildSize(RectTransform rect, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(rect);
        mTracker.Add(this, rect, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
        rect.SetAnchors(Vector2.UnitY, Vector2.UnitY);
        rect.SizeDelta = size;
    }

    /// <summary>Places a child at a distance from the left (or top) edge and gives it a size along the axis.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        ArgumentNullException.ThrowIfNull(rect);
        mTracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0
            ? DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.SizeDeltaX
            : DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.SizeDeltaY));
        rect.SetAnchors(Vector2.UnitY, Vector2.UnitY);
        var sizeDelta = rect.SizeDelta;
        RectTransform.Set(ref sizeDelta, axis, size);
        rect.SizeDelta = sizeDelta;
        var position = rect.AnchoredPosition;
        var pivot = RectTransform.Get(rect.Pivot, axis);
        RectTransform.Set(ref position, axis, axis == 0 ? pos + size * pivot * scaleFactor : -pos - size * (1f - pivot) * scaleFactor);
        rect.AnchoredPosition = position;
    }

    /// <summary>Asks for the layout to be computed again.</summary>
    public void SetDirty()
    {
        if (IsAttached && IsActiveAndEnabled)
        {
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        }
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        mTracker.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (IsRootLayoutGroup)
        {
            SetDirty();
        }
    }

    protected internal override void OnTransformChildrenChanged() => SetDirty();

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mTracker = default;
        mPadding = new RectOffset(mPadding.Left, mPadding.Right, mPadding.Top, mPadding.Bottom);
    }

    static bool IgnoresLayout(RectTransform rect)
    {
        var gameObject = rect.GameObject;
        for (var i = 0; i < gameObject.ComponentCount; i++)
        {
            if (gameObject.ComponentAt(i) is ILayoutIgnorer { IgnoreLayout: true } and Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }
        return false;
    }
}
