namespace Engine.UI;

/// <summary>How direction keys move the selection away from a control: not at all by default.</summary>
public struct Navigation
{
    public enum Mode
    {
        None,
        Horizontal,
        Vertical,
        Automatic,
        Explicit,
    }

    public Mode NavigationMode { get; set; }

    public Selectable? SelectOnUp { get; set; }

    public Selectable? SelectOnDown { get; set; }

    public Selectable? SelectOnLeft { get; set; }

    public Selectable? SelectOnRight { get; set; }

    public static Navigation DefaultNavigation => new() { NavigationMode = Mode.None };
}
