/*
 * Answers lookups by name over a list of LuaFieldPair records held by a component. Each lookup
 * scans the list through LuaFields.Find, so the first pair of a name wins and edits to Fields show
 * at once. The value getters read V1 or V2 whatever the pair's T; the object getters drop
 * destroyed objects, then may go on to a component, and GetTableField also binds the behaviour it
 * finds.
 */
using Engine;
using LuaBridge;

namespace Quill.LuaExtensions;

/// <summary>A named bag of values and object references from scene data that scripts query; every failed lookup is logged.</summary>
[LuaExport]
public class LuaData : Behaviour, ISerializationCallbackReceiver
{
    public List<LuaFieldPair>? Fields { get; set; }

    /// <summary>
    /// Tells a missing pair from a stored false or 0, which the value getters answer alike.
    /// </summary>
    public bool HasField(string name) => LuaFields.Find(Fields, name) is not null;

    public bool GetBooleanField(string name) => LuaFields.Find(Fields, name) is { } p && p.V2 != 0f;

    public float GetNumberField(string name) => LuaFields.Find(Fields, name)?.V2 ?? 0f;

    public string? GetStringField(string name) => LuaFields.Find(Fields, name)?.V1;

    /// <summary>The pair's object; with a component class name other than "GameObject" in <paramref name="args"/>, that component of it.</summary>
    public EngineObject? GetField(string fieldName, params string[]? args)
    {
        var value = LuaFields.Live(LuaFields.Find(Fields, fieldName)?.V);
        // ComponentNamed searches components only, so "GameObject" is answered here with the
        // stored object itself.
        if (value is null || args is not { Length: > 0 } || args[0] == nameof(Engine.GameObject))
        {
            return value;
        }
        var component = LuaFields.SceneObjectOf(value) is { } go ? LuaFields.ComponentNamed(go, args[0]) : null;
        if (component is null)
        {
            Debug.LogError(string.Format("Can't find component {0} on {1}", args[0], fieldName), value);
        }
        return component;
    }

    public EngineObject? GetField(string fieldName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (Fields is null)
        {
            Debug.LogError("No Fields : GameObjectName : " + GameObject.Name, this);
            return null;
        }
        var pair = LuaFields.Find(Fields, fieldName);
        if (pair is null)
        {
            Debug.LogError("Can not got field : " + fieldName + " GameObjectName : " + GameObject.Name, this);
            return null;
        }
        var value = LuaFields.Live(pair.V);
        if (value is null)
        {
            Debug.LogError("field no value : " + fieldName + " GameObjectName : " + GameObject.Name, this);
            return null;
        }
        // An asset has no scene object to search, so its own type must match.
        if (pair.T == LuaFieldType.Asset)
        {
            if (type.IsInstanceOfType(value))
            {
                return value;
            }
            Debug.LogError(LuaFields.WrongAssetType(fieldName, GameObject, type, value), this);
            return null;
        }
        var component = LuaFields.SceneObjectOf(value)?.GetComponent(type);
        if (component is null)
        {
            Debug.LogError(string.Format("Can't find component {0} on {1} gameobjectName {2} ", type.Name, fieldName, GameObject.Name), value);
        }
        return component;
    }

    /// <summary>
    /// The search by name also walks base classes, so a GameLuaBehaviour matches too. Initialize
    /// binds it now if that has not happened yet; a failed binding gives null.
    /// </summary>
    public LuaTable? GetTableField(string name) => GetField(name, nameof(LuaBehaviour)) is LuaBehaviour b && b.Initialize() ? b.LuaTable : null;

    public void OnBeforeSerialize()
    {
    }

    /// <summary>
    /// No name index is kept, so there is nothing to rebuild.
    /// </summary>
    public void OnAfterDeserialize()
    {
    }
}
