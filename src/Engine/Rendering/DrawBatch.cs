namespace Engine;

/// <summary>
/// One draw as the device receives it: indexed triangles in the current camera's space, drawn
/// with a material whose main texture is <see cref="Texture"/>, optionally clipped to a rectangle
/// of target pixels (origin bottom-left).
/// </summary>
public readonly ref struct DrawBatch
{
    public DrawBatch(Material material, Texture? texture, ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices, RectInt? clip)
    {
        Material = material;
        Texture = texture;
        Vertices = vertices;
        Indices = indices;
        Clip = clip;
    }

    public Material Material { get; }
    public Texture? Texture { get; }
    public ReadOnlySpan<BatchVertex> Vertices { get; }
    public ReadOnlySpan<ushort> Indices { get; }
    public RectInt? Clip { get; }
}
