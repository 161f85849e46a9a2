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
        if (min.X > rect.AnchorMax.X || min.Y > rect.AnchorMax.Y)
        {
            rect.AnchorMax = max;
            rect.AnchorMin = min;
        }
        else
        {
            rect.AnchorMin = min;
            rect.AnchorMax = max;
        }
    }
}
