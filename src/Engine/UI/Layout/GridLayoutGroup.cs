/*
 * Turns the child count into minimum and preferred widths, then into a height, and places the
 * children in two set calls. The horizontal set call only gives children their cell size; the
 * vertical one computes the grid and writes final positions on both axes, so it must run last.
 * With a flexible constraint the height and the grid depend on the group's current rectangle, so
 * its width has to be settled first.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the children in cells of one size, filling rows (or columns) from a start corner; the
/// number of columns or rows is fixed by a constraint or follows from the group's size.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: SetCellsAlongAxis reads value % 2 as right and value / 2 as lower, so
    /// LowerRight, 3, gives 1 and 1.
    /// </summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum ConstraintType
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    Corner mStartCorner;
    Axis mStartAxis;
    Vector2 mCellSize = new(100f, 100f);
    Vector2 mSpacing;
    ConstraintType mConstraint;
    int mConstraintCount = 2;

    public Corner StartCorner
    {
        get => mStartCorner;
        set => SetProperty(ref mStartCorner, value);
    }

    /// <summary>Which way cells fill first: along rows (horizontal) or down columns (vertical).</summary>
    public Axis StartAxis
    {
        get => mStartAxis;
        set => SetProperty(ref mStartAxis, value);
    }

    public Vector2 CellSize
    {
        get => mCellSize;
        set => SetProperty(ref mCellSize, float.IsFinite(value.X) && float.IsFinite(value.Y) ? Vector2.Max(value, Vector2.Zero) : mCellSize);
    }

    public Vector2 Spacing
    {
        get => mSpacing;
        // Negative spacing is accepted, so cell size plus spacing can reach zero or less; the
        // flexible column and row counts allow for that.
        set => SetProperty(ref mSpacing, float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : mSpacing);
    }

    public ConstraintType Constraint
    {
        get => mConstraint;
        set => SetProperty(ref mConstraint, value);
    }

    /// <summary>The fixed number of columns or rows (at least 1).</summary>
    public int ConstraintCount
    {
        get => mConstraintCount;
        set => SetProperty(ref mConstraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns;
        int preferredColumns;
        var count = RectChildren.Count;
        switch (mConstraint)
        {
            case ConstraintType.FixedColumnCount:
                minColumns = preferredColumns = mConstraintCount;
                break;
            case ConstraintType.FixedRowCount:
                // The small subtraction keeps float error in an exact division from adding a
                // column: 6 children in 2 rows give ceil(2.999) = 3, and 7 give ceil(3.499) = 4.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)mConstraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children give ceil(3.16) = 4 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // Each column counts a cell plus a gap, and the last gap is taken off: three cells 100
        // wide with spacing 10 need 330 - 10 = 320, plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (mCellSize.X + mSpacing.X) * minColumns - mSpacing.X,
            Padding.Horizontal + (mCellSize.X + mSpacing.X) * preferredColumns - mSpacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        int minRows;
        switch (mConstraint)
        {
            case ConstraintType.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)mConstraintCount - 0.001f);
                break;
            case ConstraintType.FixedRowCount:
                minRows = mConstraintCount;
                break;
            default:
                var width = RectTransform.Rect.Width;
                // Adding one spacing makes up for the last column having no gap: a group 320 wide
                // without padding, with cells 100 wide and spacing 10, holds 330 / 110 = 3
                // columns, not 2. The 0.001 absorbs rounding, and the minimum divisor avoids
                // dividing by zero.
                var columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + mSpacing.X + 0.001f) / Math.Max(1e-3f, mCellSize.X + mSpacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)columns);
                break;
        }
        var space = Padding.Vertical + (mCellSize.Y + mSpacing.Y) * minRows - mSpacing.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        var count = RectChildren.Count;
        if (axis == 0)
        {
            // Sizes are set with the horizontal pass; positions with the vertical one, when both are known.
            foreach (var child in RectChildren)
            {
                SetChildAlongAxis(child, 0, 0f, mCellSize.X);
                SetChildAlongAxis(child, 1, 0f, mCellSize.Y);
            }
            return;
        }
        var size = RectTransform.Rect.Size;
        int cellsX = 1;
        int cellsY = 1;
        switch (mConstraint)
        {
            case ConstraintType.FixedColumnCount:
                cellsX = mConstraintCount;
                if (count > cellsX)
                {
                    cellsY = count / cellsX + (count % cellsX > 0 ? 1 : 0);
                }
                break;
            case ConstraintType.FixedRowCount:
                cellsY = mConstraintCount;
                if (count > cellsY)
                {
                    cellsX = count / cellsY + (count % cellsY > 0 ? 1 : 0);
                }
                break;
            default:
                // Steps of zero or less never use up the width, so the count is unlimited and the
                // division is skipped.
                cellsX = mCellSize.X + mSpacing.X <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + mSpacing.X + 0.001f) / (mCellSize.X + mSpacing.X)));
                cellsY = mCellSize.Y + mSpacing.Y <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + mSpacing.Y + 0.001f) / (mCellSize.Y + mSpacing.Y)));
                break;
        }
        // Must come before the clamps below: with no children their upper bound would be 0, under
        // the lower bound of 1, and Math.Clamp would throw.
        if (count == 0)
        {
            return;
        }
        var cornerX = (int)mStartCorner % 2;
        var cornerY = (int)mStartCorner / 2;
        int perMainAxis;
        int actualX;
        int actualY;
        if (mStartAxis == Axis.Horizontal)
        {
            // A line takes perMainAxis cells before wrapping, while actualX and actualY count the
            // cells in use: five children with room for 3 by 4 use 3 by 2.
            perMainAxis = cellsX;
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(count / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(count / (float)perMainAxis));
        }
        var required = new Vector2(actualX * mCellSize.X + (actualX - 1) * mSpacing.X, actualY * mCellSize.Y + (actualY - 1) * mSpacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int x;
            int y;
            if (mStartAxis == Axis.Horizontal)
            {
                x = i % perMainAxis;
                y = i / perMainAxis;
            }
            else
            {
                x = i / perMainAxis;
                y = i % perMainAxis;
            }
            if (cornerX == 1)
            {
                // Mirrors the index within the used columns: of 3, column 0 becomes 2, so a partly
                // filled row leaves its gap on the left.
                x = actualX - 1 - x;
            }
            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }
            SetChildAlongAxis(RectChildren[i], 0, start.X + (mCellSize.X + mSpacing.X) * x, mCellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (mCellSize.Y + mSpacing.Y) * y, mCellSize.Y);
        }
    }
}
