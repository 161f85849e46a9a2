using System.Numerics;
using Engine;
using Engine.UI;

namespace Quill.UI;

/// <summary>
/// The mesh of the polygon-drawing images: nothing when fully transparent, the sprite's own tight
/// mesh stretched over the rectangle for simple images, the ordinary image mesh otherwise.
/// </summary>
internal static class PolygonImageMesh
{
    public static void Populate(Image image, VertexHelper vertexHelper, bool isPolygonEnabled, Color32 color, Vector3[] corners, Action<VertexHelper> ordinaryMesh)
    {
        if (image.Color.A == 0f)
        {
            vertexHelper.Clear();
            return;
        }
        if (image.ActiveSprite is { } sprite && isPolygonEnabled && image.Type == Image.ImageType.Simple)
        {
            image.RectTransform.GetLocalCorners(corners);
            Fill(vertexHelper, sprite, corners[0], corners[2], color);
            return;
        }
        ordinaryMesh(vertexHelper);
    }

    /// <summary>Replaces the mesh with the sprite's vertices mapped from the sprite's bounds onto the rectangle between two corners.</summary>
    static void Fill(VertexHelper vertexHelper, Sprite sprite, Vector3 bottomLeft, Vector3 topRight, Color32 color)
    {
        vertexHelper.Clear();
        var bounds = sprite.Bounds;
        var center = bounds.Center;
        var size = bounds.Size;
        var vertices = sprite.Vertices;
        var uvs = sprite.UV;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var x = float.Lerp(bottomLeft.X, topRight.X, (v.X - center.X) / size.X + 0.5f);
            var y = float.Lerp(bottomLeft.Y, topRight.Y, (v.Y - center.Y) / size.Y + 0.5f);
            vertexHelper.AddVert(new Vector3(x, y, 0f), color, uvs[i]);
        }
        var triangles = sprite.Triangles;
        for (var i = 0; i + 2 < triangles.Count; i += 3)
        {
            vertexHelper.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
        }
    }
}
