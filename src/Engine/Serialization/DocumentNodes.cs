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

    public string Name { get; set; } = "GameObject";

    public bool Active { get; set; } = true;

    public int Layer { get; set; }

    /// <summary>True when the object has a UI rectangle instead of a plain transform.</summary>
    public bool IsRect { get; set; }

    public List<MemberValue> Placement { get; } = [];

    public List<ComponentNode> Components { get; } = [];

    public List<ObjectNode> Children { get; } = [];
}

/// <summary>A component of a document's object with the members the document sets.</summary>
internal sealed class ComponentNode(string jsonPath, ObjectNode owner, Type type) : DocumentNode(jsonPath)
{
    public ObjectNode Owner { get; } = owner;

    public Type Type { get; } = type;

    public List<MemberValue> Members { get; } = [];
}
