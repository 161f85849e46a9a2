namespace Engine.UI;

/// <summary>
/// The rich text component: a text whose markup (colour, size, bold, italic) is always read. Content
/// places it where a text is meant to carry markup, and components that drive texts can tell it apart.
/// </summary>
public class RichText : Text
{
    public RichText()
    {
        SupportRichText = true;
    }
}
