namespace Engine.UI;

/// <summary>Style of a text; bold and italic are drawn from the regular face (thickened and slanted).</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
