using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Base of assets that are plain data: content writes one as JSON naming its type and giving its
/// public fields, <c>{"type":"Quill.Utilities.ColorArrayAsset","colors":["#ff0000",[0,1,0]]}</c>;
/// fields left out keep their defaults. Colours and animation curves take the forms content writes elsewhere.
/// </summary>
public abstract class DataAsset : EngineObject
{
    const string TYPE_FIELD = "type";

    static readonly JsonSerializerOptions mOptions = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new AnimationCurveJsonConverter(), new ColorJsonConverter() },
    };

    /// <summary>The full type name a data asset document gives in its "type" field.</summary>
    public static string TypeNameOf(ReadOnlyMemory<byte> json)
    {
        using var document = AssetJson.Parse(json);
        return AssetJson.RequiredText(AssetJson.RootObject(document), TYPE_FIELD);
    }

    /// <summary>The type a data asset document names; a field error when it names no data asset type.</summary>
    public static Type TypeOf(ReadOnlyMemory<byte> json)
    {
        var name = TypeNameOf(json);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetType(name) is { } type)
            {
                return typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract
                    ? type
                    : throw new AssetDescriptionException(TYPE_FIELD, $"\"{name}\" is not a data asset type");
            }
        }
        throw new AssetDescriptionException(TYPE_FIELD, $"no type named \"{name}\" is loaded");
    }

    /// <summary>A new instance of the named type with the document's fields.</summary>
    public static DataAsset Create(ReadOnlyMemory<byte> json, string name)
    {
        var type = TypeOf(json);
        using var document = AssetJson.Parse(json);
        var fields = new Dictionary<string, JsonElement>();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (member.Name != TYPE_FIELD)
            {
                fields[member.Name] = member.Value;
            }
        }
        DataAsset asset;
        try
        {
            asset = (DataAsset)(JsonSerializer.SerializeToElement(fields).Deserialize(type, mOptions) ?? throw new JsonException("null"));
        }
        catch (JsonException e)
        {
            var field = string.IsNullOrEmpty(e.Path) ? "(document)" : e.Path.TrimStart('$', '.');
            if (e.InnerException is AnimationDataException { Field.Length: > 0 } inner)
            {
                // A curve's own fields: "curve" + "keys[1]" is "curve.keys[1]".
                field += "." + inner.Field;
            }
            throw new AssetDescriptionException(field, e.Message, e);
        }
        asset.Name = name;
        return asset;
    }
}
