using System.Numerics;

namespace Engine.UI;

/// <summary>Sets both anchors so the rectangle never passes through an inside-out state (minimum above maximum) on the way.</summary>
public static class RectAnchors
{
    public static void SetAnchors(this RectTransform rect, Vector2 min, Vector2 max)
    {
        if (rect.AnchorMin == min && rect.AnchorMax == max)
        {
            return;
        }
        // The minimum first goes as low as either pair's, which keeps it under both maximums on the way.
        var low = Vector2.Min(rect.AnchorMin, min);
        if (low != rect.AnchorMin)
        {
            rect.AnchorMin = low;
        }
        rect.AnchorMax = max;
        rect.AnchorMin = min;
    }
}
