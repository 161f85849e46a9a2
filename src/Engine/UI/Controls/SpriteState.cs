namespace Engine.UI;

/// <summary>The sprites a sprite-swap control shows in each state; none keeps the image's own sprite.</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite { get; set; }

    public Sprite? PressedSprite { get; set; }

    public Sprite? SelectedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }
}
