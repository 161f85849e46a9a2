/*
 * Answers size queries by scanning the components of one object, with the named getters all ending
 * in the same GetLayoutProperty overload. Nothing is cached, so results reflect what the elements
 * report at that moment, and layout groups need their inputs calculated first. Disabled elements
 * are skipped.
 */
namespace Engine.UI;

/// <summary>
/// Reads the layout sizes of a rectangle from the layout elements on its object: per property the
/// value of the highest-priority element that gives one (values below zero give none); the
/// preferred size is at least the minimum.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0f);

    /// <summary>
    /// Each property is resolved separately, so the two may come from different elements: minimum
    /// 100 with preferred 60 yields 100.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, static e => e.MinWidth, 0f), GetLayoutProperty(rect, static e => e.PreferredWidth, 0f));

    /// <summary>
    /// Without an opinion the result is 0, so the child takes no share of surplus space.
    /// </summary>
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, static e => e.MinHeight, 0f), GetLayoutProperty(rect, static e => e.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>
    /// Returns the default with a null source when no element gives a value.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        ArgumentNullException.ThrowIfNull(rect);
        source = null;
        var gameObject = rect.GameObject;
        var best = defaultValue;
        var bestPriority = int.MinValue;
        for (var i = 0; i < gameObject.ComponentCount; i++)
        {
            if (gameObject.ComponentAt(i) is not ILayoutElement element || element is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }
            var priority = element.LayoutPriority;
            if (priority < bestPriority)
            {
                continue;
            }
            var value = property(element);
            // Tested before bestPriority is raised, so an abstaining element does not hide lower
            // ones: -1 at priority 1 and 120 at priority 0 give 120.
            if (value < 0f || float.IsNaN(value))
            {
                continue;
            }
            // A higher priority replaces the result even with a smaller value.
            if (priority > bestPriority)
            {
                best = value;
                bestPriority = priority;
                source = element;
            }
            else if (value > best)
            {
                best = value;
                source = element;
            }
        }
        return best;
    }
}
