using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds component types by the names that animation data uses: a full name ("Engine.UI.Image") or a
/// plain one ("Image") when only one loaded component type has it.
/// </summary>
internal static class ComponentTypes
{
    static readonly ConcurrentDictionary<string, Type> mFound = new(StringComparer.Ordinal);

    /// <summary>The component type of that name; null with <paramref name="problem"/> saying why when there is none or several.</summary>
    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        if (name == nameof(GameObject))
        {
            return typeof(GameObject);
        }
        if (mFound.TryGetValue(name, out var known))
        {
            return known;
        }
        var matches = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type is not null && typeof(Component).IsAssignableFrom(type) && (type.FullName == name || type.Name == name))
                {
                    if (type.FullName == name)
                    {
                        mFound[name] = type;
                        return type;
                    }
                    matches.Add(type);
                }
            }
        }
        switch (matches.Count)
        {
            case 1:
                mFound[name] = matches[0];
                return matches[0];
            case 0:
                problem = $"there is no component type named '{name}'";
                return null;
            default:
                problem = $"several component types are named '{name}' ({string.Join(", ", matches.Select(t => t.FullName))}); use the full name";
                return null;
        }
    }

    static Type?[] TypesOf(Assembly assembly)
    {
        if (assembly.IsDynamic)
        {
            return [];
        }
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            return exception.Types;
        }
    }
}
