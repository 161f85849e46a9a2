/*
 * Recomputes the rectangle as soon as something it depends on changes: enabling, a new mode or
 * ratio, a resize or a new parent each lead to UpdateRect. That method clears the tracker, then
 * records the properties the current mode drives and writes them. The layout calls do no work
 * here, and a flag stops the writes from starting a nested update.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Keeps its rectangle at an aspect ratio (width over height): the width follows the height or
/// the other way round, or the rectangle fits inside or envelopes its parent.
/// </summary>
public sealed class AspectRatioFitter : UIBehaviour, ILayoutSelfController
{
    public enum AspectMode
    {
        /// <summary>
        /// Leaves the rectangle as it stands: UpdateRect clears the tracker and then matches no
        /// case.
        /// </summary>
        None = 0,
        WidthControlsHeight = 1,
        HeightControlsWidth = 2,
        FitInParent = 3,
        EnvelopeParent = 4,
    }

    AspectMode mAspectMode;
    float mAspectRatio = 1f;
    DrivenRectTransformTracker mTracker;
    /// <summary>
    /// True while UpdateRect writes, so a dimension change raised by those writes returns at once
    /// instead of recursing.
    /// </summary>
    bool mUpdating;

    public AspectMode Mode
    {
        get => mAspectMode;
        set
        {
            if (mAspectMode != value)
            {
                mAspectMode = value;
                UpdateRect();
            }
        }
    }

    public float AspectRatio
    {
        get => mAspectRatio;
        set
        {
            // The lower bound keeps the divisions by the ratio in UpdateRect away from zero; NaN
            // and infinities become 1 and do not keep the former ratio.
            var ratio = float.IsFinite(value) ? Math.Clamp(value, 0.001f, 1000f) : 1f;
            if (mAspectRatio != ratio)
            {
                mAspectRatio = ratio;
                UpdateRect();
            }
        }
    }

    public void SetLayoutHorizontal()
    {
    }

    public void SetLayoutVertical()
    {
    }

    protected internal override void OnEnable() => UpdateRect();

    protected internal override void OnDisable() => mTracker.Clear();

    protected internal override void OnRectTransformDimensionsChange() => UpdateRect();

    protected internal override void OnTransformParentChanged() => UpdateRect();

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mTracker = default;
    }

    void UpdateRect()
    {
        if (!IsAttached || !IsActiveAndEnabled || mUpdating)
        {
            return;
        }
        mUpdating = true;
        try
        {
            var rect = RectTransform;
            mTracker.Clear();
            switch (mAspectMode)
            {
                case AspectMode.HeightControlsWidth:
                    mTracker.Add(this, rect, DrivenTransformProperties.SizeDeltaX);
                    rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rect.Rect.Height * mAspectRatio);
                    break;
                case AspectMode.WidthControlsHeight:
                    mTracker.Add(this, rect, DrivenTransformProperties.SizeDeltaY);
                    rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rect.Rect.Width / mAspectRatio);
                    break;
                case AspectMode.FitInParent:
                case AspectMode.EnvelopeParent:
                    mTracker.Add(this, rect, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
                    var parentSize = rect.Parent is RectTransform parent ? parent.Rect.Size : Vector2.Zero;
                    rect.AnchorMin = Vector2.Zero;
                    rect.AnchorMax = Vector2.One;
                    rect.AnchoredPosition = Vector2.Zero;
                    // With the anchors stretched over the parent, SizeDelta is the difference from
                    // the parent's size. In a 200 by 100 parent at ratio 1, fitting gives X = 100
                    // - 200 = -100, a square of 100; enveloping gives Y = 200 - 100 = 100, a
                    // square of 200.
                    var sizeDelta = Vector2.Zero;
                    // Fit: the parent's tighter side decides; envelope: the looser one.
                    if ((parentSize.Y * mAspectRatio < parentSize.X) ^ (mAspectMode == AspectMode.FitInParent))
                    {
                        sizeDelta.Y = parentSize.X / mAspectRatio - parentSize.Y;
                    }
                    else
                    {
                        sizeDelta.X = parentSize.Y * mAspectRatio - parentSize.X;
                    }
                    rect.SizeDelta = sizeDelta;
                    break;
            }
        }
        finally
        {
            // Reset even when a write throws, or later updates would be skipped.
            mUpdating = false;
        }
    }
}
