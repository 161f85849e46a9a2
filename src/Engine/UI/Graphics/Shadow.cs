using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a copy of the graphic under it, moved by a distance and coloured.</summary>
public class Shadow : BaseMeshEffect
{
    const float MAX_DISTANCE = 600f;

    Color mEffectColor = new(0f, 0f, 0f, 0.5f);
    Vector2 mEffectDistance = new(1f, -1f);
    bool mUseGraphicAlpha = true;

    public Color EffectColor
    {
        get => mEffectColor;
        set
        {
            if (mEffectColor != value)
            {
                mEffectColor = value;
                Refresh();
            }
        }
    }

    /// <summary>The offset of the copy, within ±600 on each axis.</summary>
    public Vector2 EffectDistance
    {
        get => mEffectDistance;
        set
        {
            var clamped = float.IsFinite(value.X) && float.IsFinite(value.Y)
                ? Vector2.Clamp(value, new Vector2(-MAX_DISTANCE), new Vector2(MAX_DISTANCE))
                : mEffectDistance;
            if (mEffectDistance != clamped)
            {
                mEffectDistance = clamped;
                Refresh();
            }
        }
    }

    /// <summary>The copy's alpha is multiplied by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha
    {
        get => mUseGraphicAlpha;
        set
        {
            if (mUseGraphicAlpha != value)
            {
                mUseGraphicAlpha = value;
                Refresh();
            }
        }
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        ArgumentNullException.ThrowIfNull(vertexHelper);
        if (IsActiveAndEnabled && vertexHelper.CurrentVertCount > 0)
        {
            vertexHelper.PrependOffsetCopy(mEffectDistance, mEffectColor, mUseGraphicAlpha);
        }
    }
}
