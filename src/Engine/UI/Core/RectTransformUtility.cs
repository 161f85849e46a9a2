using System.Numerics;

namespace Engine.UI;

/// <summary>Conversions between screen pixels and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point in the rectangle's local plane under a screen point; false when the view ray
    /// runs parallel to the plane. Without a camera, screen pixels are world positions (overlay).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            return false;
        }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The world point on the rectangle's plane under a screen point.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = default;
        var ray = ScreenPointToRay(camera, screenPoint);
        var matrix = rect.LocalToWorldMatrix;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, matrix));
        var origin = matrix.Translation;
        var denominator = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            return false;
        }
        var distance = Vector3.Dot(origin - ray.Origin, normal) / denominator;
        worldPoint = ray.Origin + ray.Direction * distance;
        return true;
    }

    /// <summary>Whether the screen point lies inside the rectangle (inclusive edges).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        RectangleContainsScreenPoint(rect, screenPoint, camera, Vector4.Zero);

    /// <summary>Whether the screen point lies inside the rectangle shrunk by the padding (left, bottom, right, top).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, Vector4 padding)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local))
        {
            return false;
        }
        var r = rect.Rect;
        return local.X >= r.XMin + padding.X && local.X <= r.XMax - padding.Z && local.Y >= r.YMin + padding.Y && local.Y <= r.YMax - padding.W;
    }

    /// <summary>Screen pixels of a world point: through the camera, or the point itself without one.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }
        var screen = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The ray through a screen point: the camera's, or straight into the screen without one.</summary>
    public static Ray ScreenPointToRay(Camera? camera, Vector2 screenPoint) =>
        camera is null ? new Ray(new Vector3(screenPoint, -100f), Vector3.UnitZ) : camera.ScreenPointToRay(new Vector3(screenPoint, 0f));

    /// <summary>Flips the rectangle's layout on an axis: pivot and anchors mirrored, and with <paramref name="recursive"/> its children too.</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (recursive)
        {
            foreach (var child in rect.GetChildren())
            {
                if (child is RectTransform childRect)
                {
                    FlipLayoutOnAxis(childRect, axis, false, true);
                }
            }
        }
        var pivot = rect.Pivot;
        RectTransform.Set(ref pivot, axis, 1f - RectTransform.Get(pivot, axis));
        rect.Pivot = pivot;
        if (keepPositioning)
        {
            return;
        }
        var position = rect.AnchoredPosition;
        RectTransform.Set(ref position, axis, -RectTransform.Get(position, axis));
        rect.AnchoredPosition = position;
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        var oldMin = RectTransform.Get(min, axis);
        RectTransform.Set(ref min, axis, 1f - RectTransform.Get(max, axis));
        RectTransform.Set(ref max, axis, 1f - oldMin);
        rect.SetAnchors(min, max);
    }
}
