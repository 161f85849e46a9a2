namespace Engine.UI;

/// <summary>A UI event carrying a 2D value (a scroll view's normalized position); a named type so scripts reach its members.</summary>
public sealed class Vector2Event : UIEvent<System.Numerics.Vector2>
{
}
