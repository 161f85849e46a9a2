using Engine;

namespace Quill.Utilities;

/// <summary>
/// A list of colours that content ships as a data asset (a palette, the colours of seats or ranks):
/// <c>{"type": "Quill.Utilities.ColorArrayAsset", "colors": ["#ff0000", [0, 1, 0], {"R": 0, "G": 0, "B": 1, "A": 0.5}]}</c>.
/// </summary>
public sealed class ColorArrayAsset : DataAsset
{
    public Color[] colors = [];
}
