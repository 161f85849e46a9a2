/*
 * Turns JSON elements into checked values, reporting any mismatch as an AssetDescriptionException
 * that carries the field's path. A reader calls Parse, then RootObject, then usually CheckMembers,
 * and after that fetches members by name. The Required and Optional methods look a member up and
 * pass its value to Text, Number, Numbers or a given item reader, which test the value itself. An
 * optional member falls back only when it is absent; one written as null is an error.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Reading the fields of hand-written asset descriptions, each failure naming its field.</summary>
internal static class AssetJson
{
    /// <summary>
    /// The caller disposes the document, and must keep the memory unchanged until then because the
    /// document reads from it without copying.
    /// </summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> json)
    {
        // The reader leaves string contents unchecked until they are read; damaged text is refused up front.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
        {
            throw new AssetDescriptionException("(document)", "not valid UTF-8 text");
        }
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new AssetDescriptionException("(document)", "not valid JSON: " + e.Message, e);
        }
    }

    public static JsonElement RootObject(JsonDocument document)
    {
        // Looking up or enumerating members of anything but an object throws
        // InvalidOperationException, so the kind is settled here once for later calls.
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new AssetDescriptionException("(document)", "must be a JSON object");
        }
        return document.RootElement;
    }

    /// <summary>Refuses members the description does not know, so a misspelt field is not silently ignored.</summary>
    public static void CheckMembers(JsonElement element, string path, params string[] known)
    {
        foreach (var member in element.EnumerateObject())
        {
            // The comparison is exact, including case: "Name" is refused where "name" is known.
            if (Array.IndexOf(known, member.Name) < 0)
            {
                throw new AssetDescriptionException(Join(path, member.Name), "unknown field (known: " + string.Join(", ", known) + ")");
            }
        }
    }

    /// <summary>
    /// An empty path means the root: "" with "shader" gives "shader", while "properties" with
    /// "_Color" gives "properties._Color".
    /// </summary>
    public static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>
    /// Only absence is reported here; a wrong kind or an empty text is left to Text, which gets the
    /// joined path.
    /// </summary>
    public static string RequiredText(JsonElement element, string name, string path = "")
    {
        if (!element.TryGetProperty(name, out var value))
        {
            throw new AssetDescriptionException(Join(path, name), "missing");
        }
        return Text(value, Join(path, name));
    }

    /// <summary>
    /// The kind is tested first because GetString throws on numbers, objects and the like. The
    /// signature fits the item reader of OptionalArray, so the method can be passed to it directly.
    /// </summary>
    public static string Text(JsonElement value, string field) =>
        value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            ? text
            : throw new AssetDescriptionException(field, "must be a non-empty text, not " + Describe(value));

    /// <summary>
    /// A number such as 1e39 is valid JSON but too large for a float, and the finite test refuses
    /// it instead of letting infinity through.
    /// </summary>
    public static float Number(JsonElement value, string field) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number)
            ? number
            : throw new AssetDescriptionException(field, "must be a number, not " + Describe(value));

    public static float OptionalNumber(JsonElement element, string name, float fallback, string path = "") =>
        element.TryGetProperty(name, out var value) ? Number(value, Join(path, name)) : fallback;

    /// <summary>An array of numbers of one of the allowed lengths.</summary>
    public static float[] Numbers(JsonElement value, string field, params int[] lengths)
    {
        // GetArrayLength throws on anything but an array, so the kind must be tested first.
        if (value.ValueKind != JsonValueKind.Array || Array.IndexOf(lengths, value.GetArrayLength()) < 0)
        {
            throw new AssetDescriptionException(field, $"must be an array of {string.Join(" or ", lengths)} numbers, not {Describe(value)}");
        }
        var numbers = new float[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The index goes into the path, so a bad second item of "pivot" is reported as
            // "pivot[1]".
            numbers[i] = Number(item, $"{field}[{i}]");
            i++;
        }
        return numbers;
    }

    public static Vector2 OptionalVector2(JsonElement element, string name, Vector2 fallback)
    {
        if (!element.TryGetProperty(name, out var value))
        {
            return fallback;
        }
        // Numbers accepts just the length 2 here, so both indexes below exist.
        var n = Numbers(value, name, 2);
        return new Vector2(n[0], n[1]);
    }

    public static Vector4 OptionalVector4(JsonElement element, string name, Vector4 fallback)
    {
        if (!element.TryGetProperty(name, out var value))
        {
            return fallback;
        }
        var n = Numbers(value, name, 4);
        return new Vector4(n[0], n[1], n[2], n[3]);
    }

    /// <summary>An optional array whose items are each read by <paramref name="item"/>.</summary>
    public static T[] OptionalArray<T>(JsonElement element, string name, Func<JsonElement, string, T> item)
    {
        // An absent array and an empty one give the same result, so callers cannot tell them
        // apart.
        if (!element.TryGetProperty(name, out var value))
        {
            return [];
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new AssetDescriptionException(name, "must be an array, not " + Describe(value));
        }
        var items = new T[value.GetArrayLength()];
        var i = 0;
        foreach (var entry in value.EnumerateArray())
        {
            items[i] = item(entry, $"{name}[{i}]");
            i++;
        }
        return items;
    }

    /// <summary>
    /// Fractions such as 1.5, values beyond int and negatives are refused. There is no upper bound
    /// here, so the caller must compare the index with the list it points into.
    /// </summary>
    public static int Index(JsonElement value, string field) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var index) && index >= 0
            ? index
            : throw new AssetDescriptionException(field, "must be a whole number from 0 up, not " + Describe(value));

    /// <summary>
    /// Numbers are quoted as written in the source, not as parsed, so an out-of-range value still
    /// shows as its author typed it.
    /// </summary>
    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "the text \"" + value.GetString() + "\"",
        JsonValueKind.Number => "the number " + value.GetRawText(),
        JsonValueKind.Array => "an array of " + value.GetArrayLength(),
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => "null",
    };
}
