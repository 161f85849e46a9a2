namespace Quill.Content.Bundles;

/// <summary>A name an asset's source refers to, the field that holds it, and the type it must be loadable as.</summary>
sealed record AssetReference(string Field, string Name, Type Type);
