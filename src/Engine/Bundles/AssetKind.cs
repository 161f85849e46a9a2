namespace Engine;

/// <summary>What an entry of a bundle holds, and so how its block is turned into an object.</summary>
public enum AssetKind
{
    /// <summary>PNG or JPEG bytes, decoded into a <see cref="Texture2D"/>.</summary>
    Texture,

    /// <summary>A JSON sprite description: texture name, rectangle, pivot, border, pixels per unit, optional mesh.</summary>
    Sprite,

    /// <summary>A JSON material: shader name, keywords and properties.</summary>
    Material,

    /// <summary>GLSL source registered as a <see cref="Shader"/> under the asset name.</summary>
    Shader,

    /// <summary>A TrueType face.</summary>
    Font,

    /// <summary>A JSON mesh: vertices, triangles and optional colours, UVs and normals.</summary>
    Mesh,

    /// <summary>UTF-8 text, served as a <see cref="TextAsset"/>.</summary>
    Text,

    /// <summary>Bytes as shipped, served as a <see cref="TextAsset"/> or a byte array.</summary>
    Bytes,

    /// <summary>A JSON data asset: the type name and its fields.</summary>
    Data,

    /// <summary>A JSON object tree instantiated on demand.</summary>
    Prefab,

    /// <summary>A JSON scene made loadable by its name.</summary>
    Scene,

    /// <summary>The dependencies of every bundle of a package.</summary>
    Manifest,

    /// <summary>A JSON animation clip (docs/animation.md), its sprite keys naming sprites.</summary>
    Clip,
}
