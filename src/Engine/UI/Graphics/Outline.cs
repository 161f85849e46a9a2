/*
 * Works on the mesh in the vertex helper, adding the outline to the graphic's own vertices, with
 * distance, colour and alpha handling taken from the inherited shadow settings.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Draws four copies of the graphic under it, moved diagonally by the distance: an outline.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        ArgumentNullException.ThrowIfNull(vertexHelper);
        if (!IsActiveAndEnabled || vertexHelper.CurrentVertCount == 0)
        {
            return;
        }
        var original = vertexHelper.CurrentVertCount;
        // Four copies plus the original make five times the vertices: 100 become 500.
        if (original * 5 > Mesh.MAX_VERTICES)
        {
            Debug.LogWarning($"[Outline] {Name}: {original} vertices are too many to outline; drawn without.", this);
            return;
        }
        var d = EffectDistance;
        // All four sign combinations are used, so negating either distance component yields the
        // same corners.
        vertexHelper.PrependOffsetCopies([new Vector2(d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), new Vector2(-d.X, -d.Y)], EffectColor, UseGraphicAlpha);
    }
}
