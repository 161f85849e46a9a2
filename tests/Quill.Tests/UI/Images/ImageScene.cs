using System.Numerics;
using Engine;
using Engine.UI;

namespace Quill.Tests.UI.Images;

/// <summary>Builds the small scenes the image tests draw: a canvas, graphics placed on it, plain textures and sprites.</summary>
internal static class ImageScene
{
    public static Canvas Canvas(string name = "canvas") => new GameObject(name).AddComponent<Canvas>();

    /// <summary>A graphic whose rectangle has its pivot and lower-left corner at (0, 0) of its parent's lower-left corner.</summary>
    public static T Place<T>(Component parent, Vector2 size, Vector2? pivot = null) where T : Component
    {
        var rect = new GameObject(typeof(T).Name).AddComponent<RectTransform>();
        rect.SetParent(parent.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = pivot ?? Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = size;
        return rect.GameObject.AddComponent<T>();
    }

    public static Texture2D Texture(int width, int height, Color32 color)
    {
        var texture = new Texture2D(width, height) { FilterMode = FilterMode.Point };
        texture.SetPixels32(Enumerable.Repeat(color, width * height).ToArray());
        texture.Apply();
        return texture;
    }

    public static Sprite Sprite(int width, int height, Color32? color = null) =>
        Engine.Sprite.Create(Texture(width, height, color ?? Color32.White), new Rect(0, 0, width, height), new Vector2(0.5f));
}

/// <summary>Keeps a copy of the mesh its graphic built last, as the canvas renderer received it.</summary>
internal sealed class MeshProbe : Behaviour, IMeshModifier
{
    public List<UIVertex> Vertices { get; } = [];

    public int IndexCount { get; private set; }

    public void ModifyMesh(VertexHelper vertexHelper)
    {
        Vertices.Clear();
        for (var i = 0; i < vertexHelper.CurrentVertCount; i++)
        {
            Vertices.Add(vertexHelper.GetVertex(i));
        }
        IndexCount = vertexHelper.CurrentIndexCount;
    }
}
