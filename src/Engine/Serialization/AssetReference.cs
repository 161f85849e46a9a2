namespace Engine;

/// <summary>An asset a document names: its name, the type the field expects, and where in the document it stands.</summary>
public readonly record struct AssetReference(string Name, Type Type, string JsonPath);
