using Engine;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// Shades its graphic's mesh from <see cref="bottomColor"/> at the lowest vertex to <see cref="topColor"/> at
/// the highest, across the whole mesh (all lines of a text). The vertex colors are replaced, not tinted.
/// </summary>
[LuaExport]
public class Gradient : BaseMeshEffect
{
    /// <summary>Scene data: the color at the top.</summary>
    public Color32 topColor = new(255, 255, 255, 255);

    /// <summary>Scene data: the color at the bottom.</summary>
    public Color32 bottomColor = new(0, 0, 0, 255);

    /// <summary>Sets both colors and rebuilds the mesh with them.</summary>
    public void SetColors(Color32 top, Color32 bottom)
    {
        topColor = top;
        bottomColor = bottom;
        Refresh();
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        ArgumentNullException.ThrowIfNull(vertexHelper);
        var count = vertexHelper.CurrentVertCount;
        if (!IsActiveAndEnabled || count == 0)
        {
            return;
        }
        var vertex = vertexHelper.GetVertex(0);
        var top = vertex.Position.Y;
        var bottom = top;
        for (var i = 1; i < count; i++)
        {
            var y = vertexHelper.GetVertex(i).Position.Y;
            if (y > top)
            {
                top = y;
            }
            else if (y < bottom)
            {
                bottom = y;
            }
        }
        var height = top - bottom;
        for (var i = 0; i < count; i++)
        {
            vertexHelper.PopulateUIVertex(ref vertex, i);
            // A flat mesh has no height to spread over: it takes the top color throughout.
            var t = height > 0f ? Math.Clamp((vertex.Position.Y - bottom) / height, 0f, 1f) : 1f;
            vertex.Color = Lerp(bottomColor, topColor, t);
            vertexHelper.SetUIVertex(vertex, i);
        }
    }

    /// <summary>Byte-wise interpolation, each channel truncated toward zero.</summary>
    static Color32 Lerp(Color32 from, Color32 to, float t) => new(
        (byte)(from.R + (to.R - from.R) * t),
        (byte)(from.G + (to.G - from.G) * t),
        (byte)(from.B + (to.B - from.B) * t),
        (byte)(from.A + (to.A - from.A) * t));
}
