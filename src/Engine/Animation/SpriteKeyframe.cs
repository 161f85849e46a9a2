namespace Engine;

/// <summary>A sprite shown from <see cref="Time"/> until the next key of a sprite curve.</summary>
public sealed record SpriteKeyframe(float Time, Sprite? Sprite);
