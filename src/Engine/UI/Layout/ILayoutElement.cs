namespace Engine.UI;

/// <summary>
/// A component that reports layout sizes for its rectangle: minimum, preferred and flexible per
/// axis (-1 for "no opinion"), computed horizontally first and vertically second.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>The element with the highest priority that has an opinion wins.</summary>
    int LayoutPriority { get; }

    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();
}
