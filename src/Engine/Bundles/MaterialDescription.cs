/*
 * Reads a material's JSON into an immutable description and later builds the engine material from
 * it. Parse validates the members and sends each property through ReadProperty, which picks the
 * value form from the JSON kind and uses ParseColor for "#" texts. Nothing is looked up at that
 * stage: TextureReferences lists the texture names needed, and Create receives the shader and a
 * resolver for those names. Texture fields are labelled "properties." plus the name throughout, so
 * an error at either stage points at the same place.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A material as content writes it:
/// <c>{"shader":"Unlit/Texture","keywords":["GRAY"],"renderQueue":3000,"properties":{"_Color":"#ff8800ff",
/// "_Strength":0.5,"_Offset":[0,1,0,0],"_MainTex":"coin","_Mask":{"texture":"mask","scale":[2,2],"offset":[0,0]}}}</c>.
/// A property value is a number (float), an array of 2 to 4 numbers (vector), a "#rrggbb" or
/// "#rrggbbaa" text (colour), another text (a texture by asset name) or an object (texture with
/// scale and offset).
/// </summary>
public sealed record MaterialDescription(string Shader, string[] Keywords, int RenderQueue, IReadOnlyList<MaterialDescription.Property> Properties)
{
    /// <summary>One property: exactly one of the value forms is set.</summary>
    public sealed record Property(string Name, float? Float, Vector4? Vector, string? Texture, Vector2 Scale, Vector2 Offset);

    /// <summary>Asset names the material refers to: its textures (the shader is looked up separately).</summary>
    public IEnumerable<(string Field, string Name)> TextureReferences =>
        Properties.Where(p => p.Texture is not null).Select(p => ("properties." + p.Name, p.Texture!));

    /// <summary>
    /// Members are checked against the known names before any value is read, and the property list
    /// stays empty when "properties" is absent. The required shader is read last, so a mistake in
    /// the keywords, queue or properties is reported ahead of a missing shader.
    /// </summary>
    public static MaterialDescription Parse(ReadOnlyMemory<byte> json)
    {
        using var document = AssetJson.Parse(json);
        var root = AssetJson.RootObject(document);
        AssetJson.CheckMembers(root, "", "shader", "keywords", "renderQueue", "properties");
        var keywords = AssetJson.OptionalArray(root, "keywords", AssetJson.Text);
        // -1 marks a queue that was not given; Create then leaves the material's own queue alone.
        var queue = root.TryGetProperty("renderQueue", out var queueValue) ? AssetJson.Index(queueValue, "renderQueue") : -1;
        var properties = new List<Property>();
        if (root.TryGetProperty("properties", out var list))
        {
            if (list.ValueKind != JsonValueKind.Object)
            {
                throw new AssetDescriptionException("properties", "must be an object, not " + AssetJson.Describe(list));
            }
            // Properties are collected in document order without merging names, and Create applies
            // them in that same order.
            foreach (var member in list.EnumerateObject())
            {
                properties.Add(ReadProperty(member.Name, member.Value, "properties." + member.Name));
            }
        }
        return new MaterialDescription(AssetJson.RequiredText(root, "shader"), keywords, queue, properties);
    }

    /// <summary>Fills a new material; <paramref name="texture"/> resolves a texture name given with its field, or throws.</summary>
    public Material Create(Shader shader, string name, Func<string, string, Texture2D> texture)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ArgumentNullException.ThrowIfNull(texture);
        var material = new Material(shader) { Name = name };
        foreach (var keyword in Keywords)
        {
            material.EnableKeyword(keyword);
        }
        // Zero is a real queue value and is applied; only a negative one means "not given".
        if (RenderQueue >= 0)
        {
            material.RenderQueue = RenderQueue;
        }
        foreach (var property in Properties)
        {
            // The pattern tests for presence, not for a non-zero value, so a float of 0 is still
            // set.
            if (property.Float is { } number)
            {
                material.SetFloat(property.Name, number);
            }
            else if (property.Vector is { } vector)
            {
                material.SetVector(property.Name, vector);
            }
            else
            {
                // Reaching this branch means neither number nor vector is set, so the "!" relies
                // on ReadProperty having filled Texture. The resolver gets the field name for its
                // error message; if it throws, the half-filled material is never returned.
                material.SetTexture(property.Name, texture(property.Texture!, "properties." + property.Name));
                material.SetTextureScale(property.Name, property.Scale);
                material.SetTextureOffset(property.Name, property.Offset);
            }
        }
        return material;
    }

    /// <summary>
    /// Chooses the form by JSON kind and fills just one of Float, Vector and Texture, which Create
    /// depends on. Scale one and offset zero are neutral values for the forms that have no use for
    /// them.
    /// </summary>
    static Property ReadProperty(string name, JsonElement value, string field)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                return new Property(name, AssetJson.Number(value, field), null, null, Vector2.One, Vector2.Zero);
            case JsonValueKind.Array:
                var n = AssetJson.Numbers(value, field, 2, 3, 4);
                // Missing components become 0, so [0, 1] is stored as (0, 1, 0, 0).
                return new Property(name, null, new Vector4(n[0], n[1], n.Length > 2 ? n[2] : 0, n.Length > 3 ? n[3] : 0), null, Vector2.One, Vector2.Zero);
            // This guarded case has to stand before the plain string case, or colours would be
            // taken for texture names. A texture whose name starts with "#" can therefore be given
            // only in the object form.
            case JsonValueKind.String when value.GetString()!.StartsWith('#'):
                return new Property(name, null, ParseColor(value.GetString()!, field), null, Vector2.One, Vector2.Zero);
            case JsonValueKind.String:
                return new Property(name, null, null, AssetJson.Text(value, field), Vector2.One, Vector2.Zero);
            case JsonValueKind.Object:
                AssetJson.CheckMembers(value, field, "texture", "scale", "offset");
                return new Property(name, null, null, AssetJson.RequiredText(value, "texture", field),
                    AssetJson.OptionalVector2(value, "scale", Vector2.One), AssetJson.OptionalVector2(value, "offset", Vector2.Zero));
            default:
                throw new AssetDescriptionException(field, "must be a number, an array, a colour, a texture name or a texture object, not " + AssetJson.Describe(value));
        }
    }

    /// <summary>
    /// Returns the colour as a vector of red, green, blue and alpha, each from 0 to 1, so Create
    /// sets it through SetVector like an array value.
    /// </summary>
    static Vector4 ParseColor(string text, string field)
    {
        var hex = text[1..];
        // The length is checked separately because TryParse also accepts fewer digits, such as
        // "#f80".
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            throw new AssetDescriptionException(field, $"\"{text}\" is not a colour of the form #rrggbb or #rrggbbaa");
        }
        if (hex.Length == 6)
        {
            // Shifting makes room for an alpha of 255: "#ff8800" turns from 0xff8800 into
            // 0xff8800ff, the same as the eight-digit text.
            value = (value << 8) | 0xff;
        }
        return new Vector4((value >> 24) / 255f, ((value >> 16) & 0xff) / 255f, ((value >> 8) & 0xff) / 255f, (value & 0xff) / 255f);
    }
}
