using System.Numerics;
using Engine;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// A grid of fixed-size cells split into pages that sit side by side: each page holds
/// <see cref="perPageCount"/> children in rows of <see cref="constraintCount"/> columns, and every page
/// is shifted by its index times <see cref="pageOffset"/>. It is the content of the paged scroll view,
/// which reads the cell size, the page gap and <see cref="TotalPage"/> to find its pages.
/// </summary>
[LuaExport]
public class PagegridLayoutGroup : LayoutGroup
{
    [LuaExport]
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    [LuaExport]
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    [LuaExport]
    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    [SerializeField] Corner m_StartCorner = Corner.UpperLeft;
    [SerializeField] Axis m_StartAxis = Axis.Horizontal;
    [SerializeField] Vector2 m_CellSize = new(100f, 100f);
    [SerializeField] Vector2 m_Spacing = Vector2.Zero;
    [SerializeField] Constraint m_Constraint = Constraint.Flexible;
    [SerializeField] int m_ConstraintCount = 2;
    [SerializeField] int m_perPageCount = 1;
    [SerializeField] Vector2 m_pageOffset = Vector2.Zero;

    public Corner startCorner
    {
        get => m_StartCorner;
        set => SetProperty(ref m_StartCorner, value);
    }

    public Axis startAxis
    {
        get => m_StartAxis;
        set => SetProperty(ref m_StartAxis, value);
    }

    public Vector2 cellSize
    {
        get => m_CellSize;
        set => SetProperty(ref m_CellSize, value);
    }

    public Vector2 spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public Constraint constraint
    {
        get => m_Constraint;
        set => SetProperty(ref m_Constraint, value);
    }

    /// <summary>Columns (or rows) of the fixed constraints, at least 1; with the horizontal start axis also the columns of a page.</summary>
    public int constraintCount
    {
        get => m_ConstraintCount;
        set => SetProperty(ref m_ConstraintCount, Math.Max(1, value));
    }

    public int perPageCount
    {
        get => m_perPageCount;
        set => SetProperty(ref m_perPageCount, value);
    }

    /// <summary>Added once per page index on each axis: the gap between pages on x.</summary>
    public Vector2 pageOffset
    {
        get => m_pageOffset;
        set => SetProperty(ref m_pageOffset, value);
    }

    /// <summary>Pages the layout children fill (the children of the last layout calculation); 0 without children.</summary>
    public int TotalPage => (int)MathF.Ceiling(RectChildren.Count / (m_perPageCount + 0.001f));

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var pages = TotalPage;
        int minColumns;
        int preferredColumns;
        if (m_Constraint == Constraint.Flexible)
        {
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(RectChildren.Count));
        }
        else
        {
            minColumns = preferredColumns = m_ConstraintCount * pages;
        }
        var pageGaps = m_pageOffset.X * (pages - 1);
        SetLayoutInputForAxis(
            (m_CellSize.X + m_Spacing.X) * minColumns + Padding.Horizontal - m_Spacing.X + pageGaps,
            (m_CellSize.X + m_Spacing.X) * preferredColumns + Padding.Horizontal - m_Spacing.X + pageGaps,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        int rows;
        switch (m_Constraint)
        {
            case Constraint.FixedRowCount:
                rows = m_ConstraintCount;
                break;
            case Constraint.FixedColumnCount:
                rows = CeilCount(count / (float)m_ConstraintCount - 0.001f);
                break;
            default:
                var columns = FlexibleCells(RectTransform.Rect.Width, Padding.Horizontal, m_Spacing.X, m_CellSize.X);
                rows = CeilCount(count / (float)columns);
                break;
        }
        var height = (m_CellSize.Y + m_Spacing.Y) * rows + Padding.Vertical - m_Spacing.Y + m_pageOffset.Y * (TotalPage - 1);
        SetLayoutInputForAxis(height, height, -1f, 1);
    }

    /// <summary>Every child gets the cell size, anchored at the group's upper left corner; positions follow in the vertical pass.</summary>
    public override void SetLayoutHorizontal()
    {
        foreach (var child in RectChildren)
        {
            SetChildSize(child, m_CellSize);
        }
    }

    /// <summary>Places every child in its cell of its page.</summary>
    public override void SetLayoutVertical()
    {
        var count = RectChildren.Count;
        if (count == 0)
        {
            return;
        }
        var size = RectTransform.Rect.Size;
        int cellsX;
        int cellsY;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                cellsX = m_ConstraintCount;
                cellsY = CeilCount(count / (float)m_ConstraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                cellsY = m_ConstraintCount;
                cellsX = CeilCount(count / (float)m_ConstraintCount - 0.001f);
                break;
            default:
                cellsX = FlexibleCells(size.X, Padding.Horizontal, m_Spacing.X, m_CellSize.X);
                cellsY = FlexibleCells(size.Y, Padding.Vertical, m_Spacing.Y, m_CellSize.Y);
                break;
        }
        int perMain;
        int actualX;
        int actualY;
        if (m_StartAxis == Axis.Horizontal)
        {
            perMain = cellsX;
            actualX = ClampLowFirst(cellsX, 1, count);
            actualY = ClampLowFirst(cellsY, 1, CeilCount(count / (float)cellsX));
        }
        else
        {
            perMain = cellsY;
            actualY = ClampLowFirst(cellsY, 1, count);
            actualX = ClampLowFirst(cellsX, 1, CeilCount(count / (float)cellsY));
        }
        var startX = GetStartOffset(0, actualX * m_CellSize.X + (actualX - 1) * m_Spacing.X);
        var startY = GetStartOffset(1, actualY * m_CellSize.Y + (actualY - 1) * m_Spacing.Y);
        var cc = m_ConstraintCount;
        var perPage = m_perPageCount;
        for (var i = 0; i < count; i++)
        {
            var page = Divide(i, perPage);
            int column;
            int row;
            if (m_StartAxis == Axis.Horizontal)
            {
                var indexInPage = i - page * perPage;
                row = Divide(indexInPage, cc);
                column = i + page * (cc - perPage) - cc * row;
            }
            else
            {
                column = Divide(i, perMain);
                row = perMain == 0 ? 0 : i % perMain;
            }
            if ((int)m_StartCorner % 2 == 1)
            {
                column = actualX - 1 - column;
            }
            if ((int)m_StartCorner / 2 == 1)
            {
                row = actualY - 1 - row;
            }
            var child = RectChildren[i];
            SetChildAlongAxis(child, 0, m_pageOffset.X * page + startX + (m_CellSize.X + m_Spacing.X) * column, m_CellSize.X);
            SetChildAlongAxis(child, 1, m_pageOffset.Y * page + startY + (m_CellSize.Y + m_Spacing.Y) * row, m_CellSize.Y);
        }
    }

    /// <summary>How many cells fit along an axis; unbounded when a cell and its gap take no room.</summary>
    static int FlexibleCells(float length, float padding, float spacing, float cell) =>
        cell + spacing <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((length - padding + spacing + 0.001f) / (cell + spacing)));

    /// <summary>The ceiling of a float quotient as a count (saturating for an unbounded one).</summary>
    static int CeilCount(float quotient) => (int)MathF.Ceiling(quotient);

    static int ClampLowFirst(int value, int low, int high) => Math.Min(Math.Max(value, low), high);

    /// <summary>Truncating division where a zero divisor gives 0.</summary>
    static int Divide(int value, int divisor) => divisor == 0 ? 0 : value / divisor;
}
