using Engine;

namespace Quill.Content.Bundles;

/// <summary>A name an asset's source refers to, the field that holds it, and the kinds that can answer it.</summary>
sealed record AssetReference(string Field, string Name, AssetKind[] Kinds)
{
    public static readonly AssetKind[] TEXTURE = [AssetKind.Texture];
    public static readonly AssetKind[] SHADER = [AssetKind.Shader];
}
