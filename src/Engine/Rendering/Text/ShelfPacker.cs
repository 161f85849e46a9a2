namespace Engine;

/// <summary>
/// Places rectangles in a fixed page by shelves: rows whose height is set by their first
/// rectangle. A rectangle goes on the first shelf tall enough (and not much taller) with room
/// left, else on a new shelf below the last one.
/// </summary>
public sealed class ShelfPacker
{
    /// <summary>A shelf taller than this many times a rectangle wastes too much of its height.</summary>
    const float MAX_WASTE = 1.5f;

    readonly List<(int Y, int Height, int X)> mShelves = [];
    int mNextShelfY;

    public ShelfPacker(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"page size {width}x{height} must be positive");
        }
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Finds room for a width x height rectangle; false when the page is full for it.</summary>
    public bool TryPack(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Width || height > Height)
        {
            return false;
        }
        for (var i = 0; i < mShelves.Count; i++)
        {
            var shelf = mShelves[i];
            if (height <= shelf.Height && shelf.Height <= height * MAX_WASTE && shelf.X + width <= Width)
            {
                x = shelf.X;
                y = shelf.Y;
                mShelves[i] = shelf with { X = shelf.X + width };
                return true;
            }
        }
        if (mNextShelfY + height > Height)
        {
            return false;
        }
        x = 0;
        y = mNextShelfY;
        mShelves.Add((mNextShelfY, height, width));
        mNextShelfY += height;
        return true;
    }
}
