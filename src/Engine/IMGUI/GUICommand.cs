namespace Engine;

/// <summary>One control drawn in the last repaint: an optional filled rectangle and an optional text over it.</summary>
internal readonly record struct GUICommand(Rect Rect, Color32 Fill, string? Text, Font? Font, int FontSize, Color32 TextColor, bool Centered);
