using System.Reflection;

namespace Engine;

/// <summary>
/// Finds component types by the names documents use: the full name ("Engine.UI.Image") or the short
/// name ("Image") when only one loaded component type has it. Every assembly loaded in the process is
/// searched, so components of the shell and of tests are found without registering; an assembly that
/// nothing has touched yet is not loaded, and <see cref="Include"/> makes it known ahead of use.
/// </summary>
public static class ComponentTypes
{
    static readonly object mGate = new();
    static readonly HashSet<Assembly> mIncluded = [];
    static Dictionary<string, Type>? mByFullName;
    static Dictionary<string, List<Type>>? mByShortName;

    static ComponentTypes()
    {
        // A new assembly may bring components, or make a short name ambiguous.
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Invalidate();
    }

    /// <summary>Makes the components of an assembly known even before the runtime loads it on its own.</summary>
    public static void Include(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (mGate)
        {
            if (mIncluded.Add(assembly))
            {
                mByFullName = null;
                mByShortName = null;
            }
        }
    }

    /// <summary>The component type a document names, or null with the reason when there is none or several.</summary>
    public static Type? Find(string name, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (mGate)
        {
            if (mByFullName is null || mByShortName is null)
            {
                Index();
            }
            if (mByFullName!.TryGetValue(name, out var type))
            {
                problem = null;
                return type;
            }
            if (mByShortName!.TryGetValue(name, out var candidates))
            {
                if (candidates.Count == 1)
                {
                    problem = null;
                    return candidates[0];
                }
                // The engine's own components keep their short names when other assemblies bring same-named
                // ones (the shell's scene event forwarders are called Transform, Renderer, GUI...).
                if (candidates.Count(static t => t.Assembly == typeof(Component).Assembly) == 1)
                {
                    problem = null;
                    return candidates.First(static t => t.Assembly == typeof(Component).Assembly);
                }
                problem = $"the component name '{name}' is ambiguous ({string.Join(", ", candidates.Select(static t => t.FullName).Order(StringComparer.Ordinal))}); write the full name";
                return null;
            }
        }
        problem = $"unknown component '{name}'";
        return null;
    }

    static void Invalidate()
    {
        lock (mGate)
        {
            mByFullName = null;
            mByShortName = null;
        }
    }

    static void Index()
    {
        var byFullName = new Dictionary<string, Type>(StringComparer.Ordinal);
        var byShortName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().Concat(mIncluded).Distinct())
        {
            if (assembly.IsDynamic || !MayHoldComponents(assembly))
            {
                continue;
            }
            foreach (var type in ExportedTypes(assembly))
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type) || type.FullName is null)
                {
                    continue;
                }
                byFullName[type.FullName] = type;
                if (!byShortName.TryGetValue(type.Name, out var list))
                {
                    byShortName[type.Name] = list = [];
                }
                list.Add(type);
            }
        }
        mByFullName = byFullName;
        mByShortName = byShortName;
    }

    /// <summary>
    /// Only the engine and assemblies built against it can define components: the runtime's own
    /// assemblies (most of those loaded, and the largest) are skipped without loading their types.
    /// </summary>
    static bool MayHoldComponents(Assembly assembly)
    {
        var engine = typeof(Component).Assembly;
        if (assembly == engine)
        {
            return true;
        }
        var engineName = engine.GetName().Name;
        return Array.Exists(assembly.GetReferencedAssemblies(), reference => reference.Name == engineName);
    }

    static Type[] ExportedTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetExportedTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            return [.. exception.Types.Where(static t => t is not null && t.IsVisible)!];
        }
        catch (NotSupportedException)
        {
            return [];
        }
    }
}
