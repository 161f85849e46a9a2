namespace Engine;

/// <summary>Pixels of a decoded image, rows from the bottom up.</summary>
public sealed record DecodedImage(int Width, int Height, Color32[] Pixels, bool HasAlpha);
