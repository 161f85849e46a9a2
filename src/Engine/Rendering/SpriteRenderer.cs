using System.Numerics;

namespace Engine;

/// <summary>Draws a sprite's own mesh tinted by a colour, optionally mirrored; sprites of one texture batch together.</summary>
public sealed class SpriteRenderer : Renderer
{
    static Material? mDefaultMaterial;

    public SpriteRenderer()
    {
        SharedMaterial = DefaultMaterial;
    }

    /// <summary>The material sprite renderers start with ("Sprites/Default"), shared by all of them.</summary>
    public static Material DefaultMaterial => mDefaultMaterial ??= new Material(Shader.Find("Sprites/Default")!) { Name = "Sprites-Default" };

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    protected override Bounds LocalBounds => Sprite?.Bounds ?? default;

    internal override bool CanDraw => SharedMaterial is not null && Sprite is { IsAlive: true } sprite && sprite.Texture.IsAlive;

    internal override Texture? SortTexture => Sprite?.Texture;

    internal override void Submit(DrawBatcher batcher, Camera camera)
    {
        var sprite = Sprite!;
        var matrix = Transform.LocalToWorldMatrix;
        if (FlipX || FlipY)
        {
            matrix = Matrix4x4.CreateScale(FlipX ? -1f : 1f, FlipY ? -1f : 1f, 1f) * matrix;
        }
        batcher.Add(SharedMaterial!, sprite.Texture, sprite.BatchVertices, sprite.BatchIndices, matrix, Color);
    }
}
