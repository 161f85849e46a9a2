/*
 * Works in two steps per axis: CalcAlongAxis turns the children's sizes into totals stored through
 * SetLayoutInputForAxis, and SetChildrenAlongAxis reads those totals back to divide the actual
 * rectangle. The totals for an axis must therefore be current before its children are placed, and
 * RectChildren must already have been gathered by the base class's horizontal calculation. Both
 * steps take sizes from GetChildSizes with the same flags, so that measuring and placing agree.
 * Changing a setting goes through SetProperty, which requests a new layout only when the value
 * differs.
 */
namespace Engine.UI;

/// <summary>
/// Places the children in a row or a column with spacing. Along the main axis each child gets
/// its minimum size, then towards its preferred size as room allows, then a share of what is left
/// by its flexibility; across it, the group's inner size within the child's limits. Children's
/// sizes are set only on the axes the group controls; force-expand makes every child flexible.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Any finite value is kept; a negative one makes neighbours overlap.
    /// </summary>
    float mSpacing;
    bool mChildForceExpandWidth = true;
    bool mChildForceExpandHeight = true;
    bool mChildControlWidth = true;
    bool mChildControlHeight = true;
    bool mChildScaleWidth;
    bool mChildScaleHeight;
    bool mReverseArrangement;

    public float Spacing
    {
        get => mSpacing;
        // NaN or infinity becomes 0, since spacing is added into the totals and into the position
        // of later children.
        set => SetProperty(ref mSpacing, float.IsFinite(value) ? value : 0f);
    }

    public bool ChildForceExpandWidth
    {
        get => mChildForceExpandWidth;
        set => SetProperty(ref mChildForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => mChildForceExpandHeight;
        set => SetProperty(ref mChildForceExpandHeight, value);
    }

    public bool ChildControlWidth
    {
        get => mChildControlWidth;
        set => SetProperty(ref mChildControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => mChildControlHeight;
        set => SetProperty(ref mChildControlHeight, value);
    }

    /// <summary>Children's own scale counts in their sizes along the width.</summary>
    public bool ChildScaleWidth
    {
        get => mChildScaleWidth;
        set => SetProperty(ref mChildScaleWidth, value);
    }

    public bool ChildScaleHeight
    {
        get => mChildScaleHeight;
        set => SetProperty(ref mChildScaleHeight, value);
    }

    /// <summary>Places the last child first.</summary>
    public bool ReverseArrangement
    {
        get => mReverseArrangement;
        set => SetProperty(ref mReverseArrangement, value);
    }

    /// <summary>Totals the children's sizes along an axis: summed along the main axis, the largest across it.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? mChildControlWidth : mChildControlHeight;
        var useScale = axis == 0 ? mChildScaleWidth : mChildScaleHeight;
        var forceExpand = axis == 0 ? mChildForceExpandWidth : mChildForceExpandHeight;
        // The totals start at the padding, so a group without children reports just its padding.
        float totalMin = combinedPadding;
        float totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True for the height of a row and the width of a column, where children do not follow one
        // another.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            // Scaled sizes go into the totals because SetChildrenAlongAxis advances by scaled
            // sizes too.
            if (useScale)
            {
                var scale = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
                min *= scale;
                preferred *= scale;
                flexible *= scale;
            }
            if (alongOtherAxis)
            {
                // Padding is added to each candidate because the running total already contains
                // it: padding 20 with children of 30 and 50 gives 70.
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + mSpacing;
                totalPreferred += preferred + mSpacing;
                totalFlexible += flexible;
            }
        }
        // The loop added spacing after every child, so the last one is taken back: three children
        // of 50 with spacing 10 come to 180, then 170.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= mSpacing;
            totalPreferred -= mSpacing;
        }
        // Keeps preferred at or above minimum, so the interpolation in SetChildrenAlongAxis never
        // divides by a negative range.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Sets the children's positions (and sizes where controlled) along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = RectTransform.Get(RectTransform.Rect.Size, axis);
        var controlSize = axis == 0 ? mChildControlWidth : mChildControlHeight;
        var useScale = axis == 0 ? mChildScaleWidth : mChildScaleHeight;
        var forceExpand = axis == 0 ? mChildForceExpandWidth : mChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var count = RectChildren.Count;
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var n = 0; n < count; n++)
            {
                var child = RectChildren[mReverseArrangement ? count - 1 - n : n];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                var scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                // The outer Max keeps the upper limit from falling below min, which would make
                // Clamp throw. With an inner size of 80, min 20 and preferred 50, a child gets 50,
                // or 80 if it is flexible.
                var required = Math.Clamp(innerSize, min, Math.Max(min, flexible > 0f ? size : preferred));
                var start = GetStartOffset(axis, required * scale);
                if (controlSize)
                {
                    SetChildAlongAxisWithScale(child, axis, start, required, scale);
                }
                else
                {
                    // An uncontrolled child keeps its size and is aligned inside its cell: a child
                    // of 40 in a cell of 100 at alignment 0.5 moves by 30.
                    var offsetInCell = (required - RectTransform.Get(child.SizeDelta, axis)) * alignment;
                    SetChildAlongAxisWithScale(child, axis, start + offsetInCell, scale);
                }
            }
            return;
        }
        // Children start at the leading padding unless there is surplus that no child can absorb.
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // With nothing flexible, the whole block is aligned instead. GetStartOffset adds the
            // padding itself, so it is subtracted from the total here.
            if (GetTotalFlexibleSize(axis) == 0f)
            {
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else if (GetTotalFlexibleSize(axis) > 0f)
            {
                // Surplus per unit of flexibility: size 300 with preferred 200 and total
                // flexibility 2 gives 50, so a child with flexibility 1 grows by 50.
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }
        var minMaxLerp = 0f;
        // Equal totals would divide by zero; the factor then stays 0 and children get their
        // minimum.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            // With total minimum 100, preferred 200 and size 150 the factor is 0.5, so a child
            // between 20 and 60 gets 40. Below the total minimum it clamps to 0 and the children
            // overflow rather than shrink further.
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        }
        for (var n = 0; n < count; n++)
        {
            var child = RectChildren[mReverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            var childSize = float.Lerp(min, preferred, minMaxLerp) + flexible * flexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            }
            else
            {
                var offsetInCell = (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignment;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scale);
            }
            // childSize is unscaled, as the child's own scale is applied on top of it, so the next
            // position needs the scaled extent.
            pos += childSize * scale + mSpacing;
        }
    }

    /// <summary>
    /// Supplies the sizes for both measuring and placing. For an uncontrolled child, minimum and
    /// preferred are both its current size, so interpolation leaves it unchanged.
    /// </summary>
    static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = RectTransform.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises flexibility to at least 1 but keeps larger weights: children with 0 and 3 share
        // surplus 1 to 3. An uncontrolled child gets a wider cell this way, not a larger size.
        if (forceExpand)
        {
            flexible = Math.Max(flexible, 1f);
        }
    }
}
