/*
 * Holds a control's five state tints, their multiplier and the fade time as one value that is
 * copied on assignment. Equals compares all seven properties, the operators call it, and
 * GetHashCode combines the same seven, so a new property must be added to both.
 */
namespace Engine.UI;

/// <summary>The tints of a control's target graphic in each state, and how long a change of tint fades.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color NormalColor { get; set; }

    public Color HighlightedColor { get; set; }

    public Color PressedColor { get; set; }

    public Color SelectedColor { get; set; }

    public Color DisabledColor { get; set; }

    /// <summary>Multiplies the state's tint (1 to 5), so tints can brighten a graphic too.</summary>
    public float ColorMultiplier { get; set; }

    /// <summary>
    /// In unscaled seconds: Button adds up Time.UnscaledDeltaTime against it after a submit, and 0
    /// ends that wait at once.
    /// </summary>
    public float FadeDuration { get; set; }

    /// <summary>
    /// Builds a new value at each read, so changing the result leaves the defaults alone. Start
    /// from it, since default(ColorBlock) has a multiplier of 0.
    /// </summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(245 / 255f, 245 / 255f, 245 / 255f),
        PressedColor = new Color(200 / 255f, 200 / 255f, 200 / 255f),
        SelectedColor = new Color(245 / 255f, 245 / 255f, 245 / 255f),
        DisabledColor = new Color(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    /// <summary>
    /// The floats are compared exactly, without a tolerance.
    /// </summary>
    public readonly bool Equals(ColorBlock other) =>
        NormalColor == other.NormalColor && HighlightedColor == other.HighlightedColor && PressedColor == other.PressedColor
        && SelectedColor == other.SelectedColor && DisabledColor == other.DisabledColor
        && ColorMultiplier == other.ColorMultiplier && FadeDuration == other.FadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor, ColorMultiplier, FadeDuration);

    public static bool operator ==(ColorBlock left, ColorBlock right) => left.Equals(right);

    public static bool operator !=(ColorBlock left, ColorBlock right) => !left.Equals(right);
}
