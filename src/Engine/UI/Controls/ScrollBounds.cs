using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The box arithmetic every scroll view shares: the content's box in the view's space, the correction
/// that keeps content covering its view, the rubber band past an edge and normalized positions.
/// </summary>
public static class ScrollBounds
{
    /// <summary>The box around the content's corners in the view's space; <paramref name="corners"/> is scratch room for four.</summary>
    public static Bounds Of(RectTransform content, RectTransform view, Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(view);
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var corner in corners)
        {
            var local = Vector3.Transform(corner, toView);
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
        }
        return Bounds.MinMax(min, max);
    }

    /// <summary>The content's box widened to the view's size where it is smaller, about the content's pivot.</summary>
    public static Bounds WidenedToView(Bounds content, Bounds view, Vector2 pivot)
    {
        var size = content.Size;
        var center = content.Center;
        var excess = view.Size - size;
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = view.Size.X;
        }
        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = view.Size.Y;
        }
        return new Bounds(center, size);
    }

    /// <summary>The correction that would keep the content covering the view on the scrolled axes if it moved by <paramref name="delta"/>.</summary>
    public static Vector2 Offset(Bounds view, Bounds content, bool horizontal, bool vertical, Vector2 delta)
    {
        var offset = Vector2.Zero;
        var min = new Vector2(content.Min.X, content.Min.Y) + delta;
        var max = new Vector2(content.Max.X, content.Max.Y) + delta;
        if (horizontal)
        {
            if (view.Min.X < min.X)
            {
                offset.X = view.Min.X - min.X;
            }
            else if (view.Max.X > max.X)
            {
                offset.X = view.Max.X - max.X;
            }
        }
        if (vertical)
        {
            if (view.Max.Y > max.Y)
            {
                offset.Y = view.Max.Y - max.Y;
            }
            else if (view.Min.Y < min.Y)
            {
                offset.Y = view.Min.Y - min.Y;
            }
        }
        return offset;
    }

    /// <summary>How far the content stretches past an edge while dragged there, for an overshoot of <paramref name="overStretching"/>.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Where the view lies along the content on an axis (0 horizontal, 1 vertical), from 0 to 1.</summary>
    public static float NormalizedPosition(Bounds view, Bounds content, int axis)
    {
        var contentSize = content.Size[axis];
        var viewSize = view.Size[axis];
        if (contentSize <= viewSize)
        {
            return view.Min[axis] > content.Min[axis] ? 1f : 0f;
        }
        return (view.Min[axis] - content.Min[axis]) / (contentSize - viewSize);
    }

    /// <summary>The content's position pulled back by the rubber band on each axis where <paramref name="offset"/> says it is past an edge.</summary>
    public static Vector2 RubberBanded(Vector2 position, Vector2 offset, Vector2 viewSize)
    {
        if (offset.X != 0f)
        {
            position.X -= RubberDelta(offset.X, viewSize.X);
        }
        if (offset.Y != 0f)
        {
            position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        return position;
    }

    /// <summary>
    /// How far a wheel turn moves the content: wheel up (positive) shows what is above, which moves the
    /// content down; a view that scrolls on one axis only takes the larger of the two wheel axes.
    /// </summary>
    public static Vector2 WheelDelta(Vector2 scrollDelta, bool horizontal, bool vertical)
    {
        var delta = new Vector2(scrollDelta.X, -scrollDelta.Y);
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }
            delta.Y = 0f;
        }
        return delta;
    }

    /// <summary>A scrollbar's handle size on an axis: the part of the content the view shows, less what it is stretched past an edge.</summary>
    public static float ScrollbarSize(Bounds view, Bounds content, float offset, int axis) =>
        content.Size[axis] > 0f ? Math.Clamp((view.Size[axis] - MathF.Abs(offset)) / content.Size[axis], 0f, 1f) : 1f;

    /// <summary>
    /// Moves the content to <paramref name="position"/> on the scrolled axes (the others keep their coordinate);
    /// false, and nothing moved, when it lies within <paramref name="samePosition"/> (squared) of where it is.
    /// </summary>
    public static bool MoveContent(RectTransform content, Vector2 position, bool horizontal, bool vertical, float samePosition)
    {
        ArgumentNullException.ThrowIfNull(content);
        var current = content.AnchoredPosition;
        if (!horizontal)
        {
            position.X = current.X;
        }
        if (!vertical)
        {
            position.Y = current.Y;
        }
        if ((position - current).LengthSquared() < samePosition)
        {
            return false;
        }
        content.AnchoredPosition = position;
        return true;
    }

    /// <summary>
    /// Moves the content along an axis (0 horizontal, 1 vertical) so the view lies at a normalized position
    /// over it; false, and nothing moved, when that is within a hundredth of a unit of where it is.
    /// </summary>
    public static bool MoveToNormalized(RectTransform content, Bounds view, Bounds contentBounds, float value, int axis)
    {
        ArgumentNullException.ThrowIfNull(content);
        var hidden = contentBounds.Size[axis] - view.Size[axis];
        var targetMin = view.Min[axis] - value * hidden;
        var local = content.LocalPosition;
        var newLocal = local[axis] + targetMin - contentBounds.Min[axis];
        if (MathF.Abs(local[axis] - newLocal) <= 0.01f)
        {
            return false;
        }
        local[axis] = newLocal;
        content.LocalPosition = local;
        return true;
    }
}
