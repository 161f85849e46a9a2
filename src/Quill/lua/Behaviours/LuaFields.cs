using Engine;
using LuaBridge;

namespace Quill.LuaExtensions;

/// <summary>The scene-data records shared by the script components: injection into a table and component lookup.</summary>
static class LuaFields
{
    /// <summary>Writes every pair into <paramref name="table"/> under its name, in list order (a later pair of the same name wins).</summary>
    public static void Inject(LuaTable table, IReadOnlyList<LuaFieldPair>? fields)
    {
        if (fields is null)
        {
            return;
        }
        foreach (var pair in fields)
        {
            if (pair?.K is not { } key)
            {
                continue;
            }
            switch (pair.T)
            {
                case LuaFieldType.SceneObject:
                case LuaFieldType.Component:
                case LuaFieldType.Asset:
                    table.Set(key, Live(pair.V));
                    break;
                case LuaFieldType.String:
                    table.Set(key, pair.V1);
                    break;
                case LuaFieldType.Number:
                    table.Set(key, (double)pair.V2);
                    break;
                case LuaFieldType.Boolean:
                    table.Set(key, pair.V2 != 0f);
                    break;
                case LuaFieldType.LuaTable:
                    if (Live(pair.V) is LuaBehaviour target && target.Initialize())
                    {
                        table.Set(key, target.LuaTable);
                    }
                    else
                    {
                        table.Set(key, null);
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Refuses the mistakes of written scene data, naming the pair: a pair without a name, a name given
    /// twice, and a value of another kind than the pair's type says (an unset value is allowed).
    /// </summary>
    public static void Check(IReadOnlyList<LuaFieldPair>? fields)
    {
        if (fields is null)
        {
            return;
        }
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < fields.Count; i++)
        {
            var pair = fields[i] ?? throw new FormatException($"Fields[{i}] is empty");
            if (string.IsNullOrEmpty(pair.K))
            {
                throw new FormatException($"Fields[{i}] has no name (K)");
            }
            if (!seen.TryAdd(pair.K, i))
            {
                throw new FormatException($"Fields[{i}] '{pair.K}': the name is given twice (first in Fields[{seen[pair.K]}])");
            }
            if (WrongKind(pair) is { } wanted)
            {
                throw new FormatException($"Fields[{i}] '{pair.K}': T is {pair.T}, so V must be {wanted}, not {Describe(pair.V!)}");
            }
        }
    }

    static string? WrongKind(LuaFieldPair pair) => pair.V is not { } value ? null : pair.T switch
    {
        LuaFieldType.SceneObject when value is not GameObject => "a scene object",
        LuaFieldType.Component when value is not Component => "a component",
        LuaFieldType.LuaTable when value is not LuaBehaviour => "a LuaBehaviour",
        LuaFieldType.Asset when value is Component => "an asset",
        _ => null,
    };

    static string Describe(EngineObject value) => value switch
    {
        GameObject go => $"the scene object '{go.Name}'",
        Component c => $"the {c.GetType().Name} of '{c.GameObject.Name}'",
        _ => $"the {value.GetType().Name} '{value.Name}'",
    };

    /// <summary>The first pair named <paramref name="name"/>, or null.</summary>
    public static LuaFieldPair? Find(IReadOnlyList<LuaFieldPair>? fields, string name)
    {
        if (fields is null)
        {
            return null;
        }
        foreach (var pair in fields)
        {
            if (pair is not null && pair.K == name)
            {
                return pair;
            }
        }
        return null;
    }

    /// <summary>The scene object a value stands for: itself, or the object of a component.</summary>
    public static GameObject? SceneObjectOf(EngineObject? value) => Live(value) switch
    {
        GameObject go => go,
        Component c => c.GameObject,
        _ => null,
    };

    /// <summary>The first component of <paramref name="go"/> whose class, or a base class, is named <paramref name="className"/> (short or full name).</summary>
    public static Component? ComponentNamed(GameObject go, string className)
    {
        foreach (var component in go.GetComponents<Component>())
        {
            for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
            {
                if (type.Name == className || type.FullName == className)
                {
                    return component;
                }
            }
        }
        return null;
    }

    /// <summary>The object unless it was destroyed.</summary>
    public static EngineObject? Live(EngineObject? value) => EngineObject.Exists(value) ? value : null;

    public static string WrongAssetType(string name, GameObject owner, Type wanted, EngineObject actual) =>
        "field no value : " + name + " GameObjectName : " + owner.Name + "The Type Is Error  Can not Convert To Type : " + wanted.Name + "Is :" + actual.GetType().Name;
}
