using System.Numerics;
using Engine;
using Engine.UI;

namespace Quill.UI;

/// <summary>
/// An image for mask shaders: one quad that keeps the sprite's aspect, with a second UV set that
/// runs mirrored left to right across it. UI vertices carry no normals or tangents: a flat quad
/// facing the viewer needs none.
/// </summary>
public class AlphaMaskImage : Image
{
    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        vertexHelper.Clear();
        if (Color.A == 0f || ActiveSprite is not { } sprite)
        {
            return;
        }
        var (xmin, ymin, xmax, ymax) = AspectRect(sprite.Rect.Size, GetPixelAdjustedRect(), RectTransform.Pivot);
        var uv = sprite.OuterUV;
        var color = VertexColor;
        vertexHelper.AddVert(new Vector3(xmin, ymin, 0f), color, new Vector2(uv.X, uv.Y), new Vector2(1f, 0f));
        vertexHelper.AddVert(new Vector3(xmin, ymax, 0f), color, new Vector2(uv.X, uv.W), new Vector2(1f, 1f));
        vertexHelper.AddVert(new Vector3(xmax, ymax, 0f), color, new Vector2(uv.Z, uv.W), new Vector2(0f, 1f));
        vertexHelper.AddVert(new Vector3(xmax, ymin, 0f), color, new Vector2(uv.Z, uv.Y), new Vector2(0f, 0f));
        vertexHelper.AddTriangle(0, 1, 2);
        vertexHelper.AddTriangle(2, 3, 0);
    }

    /// <summary>
    /// The largest part of the rectangle with the sprite's aspect, placed by the pivot. Engine sprites
    /// are never trimmed inside their rectangle, so there is no transparent padding to take off.
    /// </summary>
    internal static (float XMin, float YMin, float XMax, float YMax) AspectRect(Vector2 spriteSize, Rect r, Vector2 pivot)
    {
        if (spriteSize != Vector2.Zero)
        {
            var spriteRatio = spriteSize.X / spriteSize.Y;
            if (spriteRatio > r.Width / r.Height)
            {
                var height = r.Width / spriteRatio;
                r = new Rect(r.X, r.Y + (r.Height - height) * pivot.Y, r.Width, height);
            }
            else
            {
                var width = spriteRatio * r.Height;
                r = new Rect(r.X + (r.Width - width) * pivot.X, r.Y, width, r.Height);
            }
        }
        return (r.X, r.Y, r.XMax, r.YMax);
    }
}
