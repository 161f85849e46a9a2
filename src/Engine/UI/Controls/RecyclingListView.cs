using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scroll view over <see cref="totalCount"/> items of which only the visible ones have cells: as the
/// content moves, cells that leave the view go back to the <see cref="handler"/> and cells for the
/// items coming into view are asked from it, filled and placed. Items are laid out in one column
/// (vertical) or one row (horizontal, when the view scrolls horizontally), at equal steps of the
/// cell size plus the spacing. Scrolling allocates nothing once the cells exist.
/// </summary>
public class RecyclingListView : ScrollRect
{
    List<RectTransform> mCells = [];
    int mFirstIndex;
    int mTotalCount;
    float mCellExtent;
    bool mNeedsLayout = true;

    public RecyclingListView()
    {
        Horizontal = false;
    }

    /// <summary>Number of items; changing it lays the content out again at the same position.</summary>
    public int totalCount
    {
        get => mTotalCount;
        set
        {
            var count = Math.Max(0, value);
            if (count != mTotalCount)
            {
                mTotalCount = count;
                mNeedsLayout = true;
            }
        }
    }

    public IRecyclingListHandler? handler { get; set; }

    /// <summary>Gap between neighbouring cells.</summary>
    public float Spacing { get; set; }

    /// <summary>Space before the first and after the last cell.</summary>
    public float Padding { get; set; }

    /// <summary>Cell size along the scrolling axis; 0 takes it from the first cell obtained.</summary>
    public float CellExtent
    {
        get => mCellExtent;
        set
        {
            mCellExtent = Math.Max(0f, value);
            mNeedsLayout = true;
        }
    }

    /// <summary>Index of the first item that has a cell, and how many have one.</summary>
    public int FirstVisibleIndex => mFirstIndex;

    public int CellCount => mCells.Count;

    bool IsHorizontalList => Horizontal && !Vertical;

    int Axis => IsHorizontalList ? 0 : 1;

    float Stride => mCellExtent + Spacing;

    /// <summary>Gives every cell back and fills the view again with the item at <paramref name="startIndex"/> first.</summary>
    public void RefillCells(int startIndex = 0)
    {
        ReturnAllCells();
        StopMovement();
        mNeedsLayout = true;
        if (Content is null)
        {
            return;
        }
        EnsureCellExtent();
        LayoutContent();
        SetScrollOffset(OffsetOf(Math.Clamp(startIndex, 0, Math.Max(0, mTotalCount - 1))));
        UpdateCells();
    }

    /// <summary>Scrolls so the item at <paramref name="index"/> is at the start of the view (as far as the content allows).</summary>
    public void ScrollToCell(int index)
    {
        if (Content is null)
        {
            return;
        }
        StopMovement();
        EnsureCellExtent();
        LayoutContent();
        var viewSize = ViewRect.Rect.Size[Axis];
        var maximum = Math.Max(0f, ContentLength - viewSize);
        SetScrollOffset(Math.Clamp(OffsetOf(Math.Clamp(index, 0, Math.Max(0, mTotalCount - 1))), 0f, maximum));
        UpdateCells();
    }

    /// <summary>Gives every cell back to the handler and forgets them.</summary>
    public void ClearCells() => ReturnAllCells();

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (Content is null || handler is null)
        {
            return;
        }
        if (mNeedsLayout)
        {
            EnsureCellExtent();
            LayoutContent();
        }
        UpdateCells();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        ReturnAllCells();
    }

    float ContentLength => mTotalCount == 0 ? 0f : Padding * 2f + mTotalCount * mCellExtent + (mTotalCount - 1) * Spacing;

    float OffsetOf(int index) => index * Stride;

    /// <summary>How far the content has scrolled from its start, in content units (positive towards later items).</summary>
    float ScrollOffset
    {
        get
        {
            var position = Content!.AnchoredPosition;
            return IsHorizontalList ? -position.X : position.Y;
        }
    }

    void SetScrollOffset(float offset)
    {
        var content = Content!;
        var position = content.AnchoredPosition;
        if (IsHorizontalList)
        {
            position.X = -offset;
        }
        else
        {
            position.Y = offset;
        }
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    void EnsureCellExtent()
    {
        if (mCellExtent > 0f || mTotalCount == 0 || handler is null)
        {
            return;
        }
        if (handler.OnScrollCellGet(0) is { } probe)
        {
            mCellExtent = Math.Max(1f, probe.Rect.Size[Axis]);
            handler.OnScrollCellPut(probe);
        }
    }

    /// <summary>Anchors the content at the start edge of the view and sizes it for every item.</summary>
    void LayoutContent()
    {
        mNeedsLayout = false;
        var content = Content!;
        var position = content.AnchoredPosition;
        if (IsHorizontalList)
        {
            SetIfDifferent(content, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(ContentLength, 0f));
            position.Y = 0f;
        }
        else
        {
            SetIfDifferent(content, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, ContentLength));
            position.X = 0f;
        }
        if (content.AnchoredPosition != position)
        {
            content.AnchoredPosition = position;
        }
        UpdateBounds();
        for (var i = 0; i < mCells.Count; i++)
        {
            Place(mCells[i], mFirstIndex + i);
        }
    }

    static void SetIfDifferent(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        rect.SetAnchors(anchorMin, anchorMax);
        if (rect.Pivot != pivot)
        {
            rect.Pivot = pivot;
        }
        if (rect.SizeDelta != sizeDelta)
        {
            rect.SizeDelta = sizeDelta;
        }
    }

    /// <summary>Brings the cells in line with the items the view shows now.</summary>
    void UpdateCells()
    {
        if (handler is not { } source || mCellExtent <= 0f)
        {
            return;
        }
        var viewLength = ViewRect.Rect.Size[Axis];
        var start = ScrollOffset - Padding;
        var first = Math.Clamp((int)MathF.Floor(start / Stride), 0, mTotalCount);
        var end = Math.Clamp((int)MathF.Ceiling((start + viewLength) / Stride), 0, mTotalCount);
        if (end <= first)
        {
            ReturnAllCells();
            mFirstIndex = first;
            return;
        }
        if (mCells.Count > 0 && (end <= mFirstIndex || first >= mFirstIndex + mCells.Count))
        {
            ReturnAllCells();
        }
        if (mCells.Count == 0)
        {
            mFirstIndex = first;
        }
        while (mCells.Count > 0 && mFirstIndex < first)
        {
            source.OnScrollCellPut(mCells[0]);
            mCells.RemoveAt(0);
            mFirstIndex++;
        }
        while (mCells.Count > 0 && mFirstIndex + mCells.Count > end)
        {
            source.OnScrollCellPut(mCells[^1]);
            mCells.RemoveAt(mCells.Count - 1);
        }
        while (mFirstIndex > first)
        {
            if (!Take(source, mFirstIndex - 1, atStart: true))
            {
                break;
            }
        }
        if (mCells.Count == 0)
        {
            mFirstIndex = first;
        }
        while (mFirstIndex + mCells.Count < end)
        {
            if (!Take(source, mFirstIndex + mCells.Count, atStart: false))
            {
                break;
            }
        }
    }

    bool Take(IRecyclingListHandler source, int index, bool atStart)
    {
        var cell = source.OnScrollCellGet(index);
        if (cell is null)
        {
            return false;
        }
        if (cell.Parent != Content)
        {
            cell.SetParent(Content, false);
        }
        if (atStart)
        {
            mCells.Insert(0, cell);
            mFirstIndex = index;
        }
        else
        {
            mCells.Add(cell);
        }
        Place(cell, index);
        source.OnScrollCellUpdate(cell, index);
        return true;
    }

    void Place(RectTransform cell, int index)
    {
        var along = Padding + index * Stride;
        if (IsHorizontalList)
        {
            SetIfDifferent(cell, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(mCellExtent, 0f));
            var position = new Vector2(along, 0f);
            if (cell.AnchoredPosition != position)
            {
                cell.AnchoredPosition = position;
            }
        }
        else
        {
            SetIfDifferent(cell, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, mCellExtent));
            var position = new Vector2(0f, -along);
            if (cell.AnchoredPosition != position)
            {
                cell.AnchoredPosition = position;
            }
        }
    }

    void ReturnAllCells()
    {
        if (handler is { } source)
        {
            for (var i = mCells.Count - 1; i >= 0; i--)
            {
                if (mCells[i].IsAlive)
                {
                    source.OnScrollCellPut(mCells[i]);
                }
            }
        }
        mCells.Clear();
    }

    /// <summary>A copy starts with events and state of its own, not the original's.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mCells = [];
        mNeedsLayout = true;
    }
}
