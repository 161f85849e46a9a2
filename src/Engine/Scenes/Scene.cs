namespace Engine;

/// <summary>A scene: a named set of root objects, loaded alone or beside others.</summary>
public sealed class Scene
{
    internal Scene(string name, string path, int handle)
    {
        Name = name;
        Path = path;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>The path of the description it was loaded from, or its name for created scenes.</summary>
    public string Path { get; }

    /// <summary>Unique among the scenes of one engine run.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => Roots.Count;

    internal List<Transform> Roots { get; } = [];

    /// <summary>The root objects in sibling order; a snapshot.</summary>
    public GameObject[] GetRootGameObjects() => [.. Roots.Select(static t => t.GameObject)];

    public override string ToString() => Name;
}
