using System.Numerics;
using Engine;
using Engine.UI;

namespace Quill.UI;

/// <summary>Bounds, edge offsets, normalized positions, scrollbars and the view layout of the paged scroll view.</summary>
public partial class PageScrollRect
{
    /// <summary>Shrinks the view for scrollbars that ask for room, when the view and the scrollbars are children of this object.</summary>
    public virtual void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        var view = ViewRect;
        if (m_HSliderExpand || m_VSliderExpand)
        {
            m_Tracker.Add(this, view, DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPosition);
            view.SetAnchors(Vector2.Zero, Vector2.One);
            view.SizeDelta = Vector2.Zero;
            view.AnchoredPosition = Vector2.Zero;
            RebuildContentLayout();
            UpdateLayoutBounds();
        }
        if (m_VSliderExpand && VScrollingNeeded)
        {
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
            RebuildContentLayout();
            UpdateLayoutBounds();
        }
        if (m_HSliderExpand && HScrollingNeeded)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            UpdateLayoutBounds();
        }
        // Room made for the horizontal bar can make the vertical one needed after all.
        if (m_VSliderExpand && VScrollingNeeded && view.SizeDelta.X == 0f && view.SizeDelta.Y < 0f)
        {
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
        }
    }

    /// <summary>Makes each scrollbar leave room for the other one.</summary>
    public virtual void SetLayoutVertical()
    {
        if (m_VSliderExpand && m_HorizontalScrollbarRect is { } horizontal)
        {
            m_Tracker.Add(this, horizontal, DrivenTransformProperties.AnchorMinX | DrivenTransformProperties.AnchorMaxX
                | DrivenTransformProperties.SizeDeltaX | DrivenTransformProperties.AnchoredPositionX);
            horizontal.AnchorMin = horizontal.AnchorMin with { X = 0f };
            horizontal.AnchorMax = horizontal.AnchorMax with { X = 1f };
            horizontal.AnchoredPosition = horizontal.AnchoredPosition with { X = 0f };
            horizontal.SizeDelta = horizontal.SizeDelta with { X = VScrollingNeeded ? -(m_VSliderWidth + m_VerticalScrollbarSpacing) : 0f };
        }
        if (m_HSliderExpand && m_VerticalScrollbarRect is { } vertical)
        {
            m_Tracker.Add(this, vertical, DrivenTransformProperties.AnchorMinY | DrivenTransformProperties.AnchorMaxY
                | DrivenTransformProperties.SizeDeltaY | DrivenTransformProperties.AnchoredPositionY);
            vertical.AnchorMin = vertical.AnchorMin with { Y = 0f };
            vertical.AnchorMax = vertical.AnchorMax with { Y = 1f };
            vertical.AnchoredPosition = vertical.AnchoredPosition with { Y = 0f };
            vertical.SizeDelta = vertical.SizeDelta with { Y = HScrollingNeeded ? -(m_HSliderHeight + m_HorizontalScrollbarSpacing) : 0f };
        }
        UpdateLayoutBounds();
    }

    void RebuildContentLayout()
    {
        if (ContentRect is { } rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    /// <summary>The view's and the content's boxes as they are, for the layout passes.</summary>
    void UpdateLayoutBounds()
    {
        var viewRect = ViewRect.Rect;
        m_ViewBounds = new Bounds(new Vector3(viewRect.Center, 0f), new Vector3(viewRect.Size, 0f));
        m_ContentBounds = GetBounds();
    }

    /// <summary>View and content bounds in the view's space; the content is widened to the view where it is smaller.</summary>
    protected void UpdateBounds()
    {
        UpdateLayoutBounds();
        if (ContentRect is not { } rect)
        {
            return;
        }
        m_ContentBounds = ScrollBounds.WidenedToView(m_ContentBounds, m_ViewBounds, rect.Pivot);
    }

    /// <summary>The box around the content's corners in the view's space; the zero box without content.</summary>
    Bounds GetBounds() => ContentRect is { } rect ? ScrollBounds.Of(rect, ViewRect, m_Corners) : default;

    /// <summary>The correction that would keep the content covering the view if it moved by <paramref name="delta"/>; none for unrestricted and paged movement.</summary>
    Vector2 CalculateOffset(Vector2 delta) => m_MovementType is MovementType.Unrestricted or MovementType.Page
        ? Vector2.Zero
        : ScrollBounds.Offset(m_ViewBounds, m_ContentBounds, m_Horizontal, m_Vertical, delta);

    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        return ScrollBounds.NormalizedPosition(m_ViewBounds, m_ContentBounds, axis);
    }

    /// <summary>
    /// Scrollbar sizes and values from the bounds. Values are set without notifying: the scrollbar's
    /// listener would move the content to where it already is, or, for content smaller than the view,
    /// snap it to the view's edge in the middle of a drag.
    /// </summary>
    void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar is { IsAlive: true } horizontal)
        {
            horizontal.Size = ScrollBounds.ScrollbarSize(m_ViewBounds, m_ContentBounds, offset.X, 0);
            horizontal.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar is { IsAlive: true } vertical)
        {
            vertical.Size = ScrollBounds.ScrollbarSize(m_ViewBounds, m_ContentBounds, offset.Y, 1);
            vertical.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    /// <summary>Shows and hides the scrollbars; a change lays the view out again, as the room a bar takes may change with it.</summary>
    void UpdateScrollbarVisibility()
    {
        var changed = UpdateOneScrollbarVisibility(VScrollingNeeded, m_Vertical, m_VerticalScrollbarVisibility, m_VerticalScrollbar);
        changed |= UpdateOneScrollbarVisibility(HScrollingNeeded, m_Horizontal, m_HorizontalScrollbarVisibility, m_HorizontalScrollbar);
        if (changed)
        {
            SetDirty();
        }
    }

    static bool UpdateOneScrollbarVisibility(bool needed, bool axisEnabled, ScrollbarVisibility visibility, Scrollbar? scrollbar)
    {
        if (scrollbar is not { IsAlive: true })
        {
            return false;
        }
        var shown = visibility == ScrollbarVisibility.Permanent ? axisEnabled : needed;
        if (scrollbar.GameObject.ActiveSelf == shown)
        {
            return false;
        }
        scrollbar.GameObject.SetActive(shown);
        return true;
    }

    /// <summary>The scrollbars' rectangles and sizes, and whether the view may be shrunk for them.</summary>
    void UpdateCachedData()
    {
        var own = Transform;
        m_HorizontalScrollbarRect = m_HorizontalScrollbar is { IsAlive: true } horizontal ? horizontal.RectTransform : null;
        m_VerticalScrollbarRect = m_VerticalScrollbar is { IsAlive: true } vertical ? vertical.RectTransform : null;
        var allAreChildren = ViewRect.Parent == own
            && (m_HorizontalScrollbarRect is null || m_HorizontalScrollbarRect.Parent == own)
            && (m_VerticalScrollbarRect is null || m_VerticalScrollbarRect.Parent == own);
        m_HSliderExpand = allAreChildren && m_HorizontalScrollbarRect is not null && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allAreChildren && m_VerticalScrollbarRect is not null && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbarRect?.Rect.Height ?? 0f;
        m_VSliderWidth = m_VerticalScrollbarRect?.Rect.Width ?? 0f;
    }

    void UpdatePrevData()
    {
        m_PrevPosition = ContentRect?.AnchoredPosition ?? Vector2.Zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }
}
