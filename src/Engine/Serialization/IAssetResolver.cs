namespace Engine;

/// <summary>
/// Answers the asset names a prefab or scene document refers to (sprites, fonts, textures, materials,
/// clips, other prefabs...). A bundle answers from its own assets or from a bundle it depends on.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset called <paramref name="name"/> usable as <paramref name="type"/>, or null when there is none.</summary>
    object? ResolveAsset(string name, Type type);
}
