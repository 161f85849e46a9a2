namespace Engine;

/// <summary>One draw the headless device saw: what would have been drawn, where and how.</summary>
public sealed record DrawRecord(
    Material Material,
    Texture? Texture,
    int VertexCount,
    int IndexCount,
    RectInt? Clip,
    RenderTexture? Target,
    BatchVertex[] Vertices,
    ushort[] Indices);
