using Engine;

namespace Quill.UI;

/// <summary>Tints every sprite renderer below it by one colour, on top of each renderer's own colour.</summary>
public sealed class SpriteGroup : Behaviour
{
    // Compared against each frame; it never changes, so any colour but opaque black is applied every frame.
    static readonly Color mLastColor = new(0f, 0f, 0f, 1f);

    readonly Dictionary<SpriteRenderer, Color> mOriginColors = [];
    readonly List<SpriteRenderer> mSpriteRenderers = [];

    public Color Color { get; set; } = Color.White;

    protected override void OnEnable()
    {
        foreach (var (renderer, color) in mOriginColors)
        {
            if (renderer.IsAlive)
            {
                renderer.Color = color;
            }
        }
        mOriginColors.Clear();
        mSpriteRenderers.Clear();
        foreach (var renderer in GetComponentsInChildren<SpriteRenderer>())
        {
            mSpriteRenderers.Add(renderer);
            mOriginColors[renderer] = renderer.Color;
        }
        Apply();
    }

    protected override void Update()
    {
        if (Color != mLastColor)
        {
            Apply();
        }
    }

    void Apply()
    {
        foreach (var renderer in mSpriteRenderers)
        {
            if (renderer.IsAlive)
            {
                renderer.Color = mOriginColors[renderer] * Color;
            }
        }
    }
}
