namespace Engine;

/// <summary>One asset of a bundle as its table of contents lists it.</summary>
public readonly record struct AssetBundleEntry(string Name, AssetKind Kind);
