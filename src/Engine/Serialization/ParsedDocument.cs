namespace Engine;

/// <summary>A document read and checked: its kind, root object nodes and the assets it names.</summary>
internal sealed record ParsedDocument(string FileName, ObjectDocumentKind Kind, IReadOnlyList<ObjectNode> Roots, IReadOnlyList<AssetReference> Assets);
