namespace Engine;

/// <summary>How a sprite's own mesh is made.</summary>
public enum SpriteMeshType
{
    /// <summary>The whole rectangle as two triangles.</summary>
    FullRect = 0,

    /// <summary>Trimmed to the pixels that are not fully transparent (readable textures only).</summary>
    Tight = 1,
}
