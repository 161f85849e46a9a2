/*
 * Marks the rectangle for a layout rebuild when a fit mode, its dimensions or the enabled state
 * changes, and does the sizing only when the layout calls back. The horizontal call must come
 * before the vertical one, since it clears the tracker that both axes then add to.
 */
namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size its layout elements report (a text's, a group's).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    FitMode mHorizontalFit;
    FitMode mVerticalFit;
    DrivenRectTransformTracker mTracker;

    public FitMode HorizontalFit
    {
        get => mHorizontalFit;
        set
        {
            if (mHorizontalFit != value)
            {
                mHorizontalFit = value;
                SetDirty();
            }
        }
    }

    public FitMode VerticalFit
    {
        get => mVerticalFit;
        set
        {
            if (mVerticalFit != value)
            {
                mVerticalFit = value;
                SetDirty();
            }
        }
    }

    public void SetLayoutHorizontal()
    {
        // Drops both axes' records from the previous pass; clearing in the vertical call instead
        // would lose the horizontal record just added.
        mTracker.Clear();
        Fit(0);
    }

    public void SetLayoutVertical() => Fit(1);

    void Fit(int axis)
    {
        var fit = axis == 0 ? mHorizontalFit : mVerticalFit;
        var rect = RectTransform;
        if (fit == FitMode.Unconstrained)
        {
            // An unconstrained axis keeps its size and is registered with no driven properties.
            mTracker.Add(this, rect, DrivenTransformProperties.None);
            return;
        }
        mTracker.Add(this, rect, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        mTracker.Clear();
        SetDirty();
    }

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mTracker = default;
    }

    void SetDirty()
    {
        // Tests the object's active state, not the component's enabled state, so OnDisable can
        // still request a rebuild when only this component is switched off.
        if (IsAttached && GameObject.ActiveInHierarchy)
        {
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        }
    }
}
