namespace Engine;

public enum ObjectDocumentKind
{
    /// <summary>One object tree, made into a template that is instantiated.</summary>
    Prefab,

    /// <summary>A list of root objects, loaded as a scene.</summary>
    Scene,
}
