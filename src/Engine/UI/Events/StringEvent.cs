namespace Engine.UI;

/// <summary>A UI event carrying a text (an input field's content); a named type so scripts reach its members.</summary>
public sealed class StringEvent : UIEvent<string>
{
}
