namespace Engine;

/// <summary>
/// How to build a scene: its name, its path, and a builder that creates its objects. Objects created
/// while the builder runs go into the new scene; their <c>Awake</c> and <c>OnEnable</c> run once the
/// whole scene exists, so components may look each other up.
/// </summary>
public sealed class SceneDescription
{
    readonly Action<Scene> mBuild;

    public SceneDescription(string name, Action<Scene> build, string? path = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        Path = path ?? name;
        mBuild = build;
    }

    public string Name { get; }

    public string Path { get; }

    internal void Build(Scene scene) => mBuild(scene);
}
