namespace Engine.UI;

/// <summary>A UI event carrying a flag (a toggle's state); a named type so scripts reach its members.</summary>
public sealed class BoolEvent : UIEvent<bool>
{
}
