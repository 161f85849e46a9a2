namespace Engine;

/// <summary>An object or a component of a document, which references may point at.</summary>
internal abstract class DocumentNode(string jsonPath)
{
    public string JsonPath { get; } = jsonPath;

    public string? Id { get; set; }
}

/// <summary>A scene object of a document with its placement, components and children.</summary>
internal sealed class ObjectNode(string jsonPath, ObjectNode? parent) : DocumentNode(jsonPath)
{
    public ObjectNode? Parent { get; } = parent;

    /// <summary>The name written; null keeps the prefab's name (or gives "GameObject").</summary>
    public string? Name { get; set; }

    /// <summary>The active flag written; null keeps the prefab's (or true).</summary>
    public bool? Active { get; set; }

    public int? Layer { get; set; }

    /// <summary>The prefab this object is a copy of, by asset name; null for an object written out in full.</summary>
    public AssetValue? Prefab { get; set; }

    /// <summary>True when the object has a UI rectangle instead of a plain transform.</summary>
    public bool IsRect { get; set; }

    public List<MemberValue> Placement { get; } = [];

    public List<ComponentNode> Components { get; } = [];

    public List<ObjectNode> Children { get; } = [];
}

/// <summary>
/// A component of a document's object with the members the document sets; or, for an object copied
/// from a prefab, an override of a component the prefab already has.
/// </summary>
internal sealed class ComponentNode(string jsonPath, ObjectNode owner, Type type, string? overridePath = null) : DocumentNode(jsonPath)
{
    public ObjectNode Owner { get; } = owner;

    /// <summary>For an override: the path of its object below the copied prefab's root ("" for the root itself).</summary>
    public string? OverridePath { get; } = overridePath;

    public Type Type { get; } = type;

    public List<MemberValue> Members { get; } = [];
}
