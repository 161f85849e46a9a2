namespace Engine.UI;

/// <summary>A UI event carrying an index (a dropdown's choice); a named type so scripts reach its members.</summary>
public sealed class IntEvent : UIEvent<int>
{
}
