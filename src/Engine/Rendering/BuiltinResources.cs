namespace Engine;

/// <summary>Assets that ship inside the engine, found by their built-in names.</summary>
public static class BuiltinResources
{
    public const string QUAD = "Quad.fbx";

    static Mesh? mQuad;

    /// <summary>The built-in asset of the name as T ("Quad.fbx", or a built-in shader's name); null when there is none.</summary>
    public static T? Get<T>(string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        object? asset = name switch
        {
            QUAD => mQuad is { IsAlive: true } quad ? quad : mQuad = Mesh.CreateQuad(),
            _ => Shader.Find(name),
        };
        return asset as T;
    }
}
