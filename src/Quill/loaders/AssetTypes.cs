namespace Quill.Loaders;

/// <summary>Finds the asset kind an asset uri names: a full type name, or a short name of the engine's types.</summary>
static class AssetTypes
{
    const string ENGINE_NAMESPACE = "Engine.";

    public static Type? Find(string name)
    {
        if (name.Length == 0)
        {
            return null;
        }
        return Lookup(name) ?? (name.Contains('.', StringComparison.Ordinal) ? null : Lookup(ENGINE_NAMESPACE + name));
    }

    // Only assemblies already loaded are searched: a name from content must not make the runtime load one.
    static Type? Lookup(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetType(name, throwOnError: false) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
