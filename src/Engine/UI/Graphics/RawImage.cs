using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a texture (any, render textures too) over its rectangle, showing the part given by a UV rectangle.</summary>
public class RawImage : MaskableGraphic
{
    Texture? mTexture;
    Rect mUVRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => mTexture;
        set
        {
            if (!ReferenceEquals(mTexture, value))
            {
                mTexture = value;
                SetVerticesDirty();
                SetMaterialDirty();
            }
        }
    }

    /// <summary>The part of the texture shown, in UV units; repeating past 0..1 needs a repeating texture.</summary>
    public Rect UVRect
    {
        get => mUVRect;
        set
        {
            if (mUVRect != value)
            {
                mUVRect = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture MainTexture => mTexture is { IsAlive: true } texture ? texture : WhiteTexture;

    /// <summary>Sizes the rectangle to the texture's pixels times the UV rectangle's size.</summary>
    public override void SetNativeSize()
    {
        if (mTexture is not { IsAlive: true } texture)
        {
            return;
        }
        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(texture.Width * mUVRect.Width, texture.Height * mUVRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        var r = GetPixelAdjustedRect();
        var uv = mUVRect;
        var color = VertexColor;
        vertexHelper.AddVert(new Vector3(r.XMin, r.YMin, 0f), color, new Vector2(uv.XMin, uv.YMin));
        vertexHelper.AddVert(new Vector3(r.XMin, r.YMax, 0f), color, new Vector2(uv.XMin, uv.YMax));
        vertexHelper.AddVert(new Vector3(r.XMax, r.YMax, 0f), color, new Vector2(uv.XMax, uv.YMax));
        vertexHelper.AddVert(new Vector3(r.XMax, r.YMin, 0f), color, new Vector2(uv.XMax, uv.YMin));
        vertexHelper.AddTriangle(0, 1, 2);
        vertexHelper.AddTriangle(2, 3, 0);
    }
}
