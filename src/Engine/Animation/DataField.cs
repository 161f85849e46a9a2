/*
 * Reads animation JSON through small typed accessors that turn bad data into an
 * AnimationDataException carrying file and path. Parse yields the root field; callers then descend
 * with Optional, Required, Items or Members, each handing out a new field whose path is extended
 * by one step. Leaf reads such as Float check the JSON kind before converting. A field is
 * immutable and holds no document to dispose when it came from Parse.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// A JSON value of an animation file together with its file name and path, so every read that fails
/// says where: "dice.controller.json: layers[0].states.Roll.speed: expected a number, got a string".
/// </summary>
internal readonly struct DataField
{
    /// <summary>
    /// A name given twice in one object makes parsing fail, so neither value silently wins.
    /// </summary>
    static readonly JsonDocumentOptions mOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false };

    DataField(string file, string path, JsonElement element)
    {
        File = file;
        Path = path;
        Element = element;
    }

    public string File { get; }

    public string Path { get; }

    public JsonElement Element { get; }

    public JsonValueKind Kind => Element.ValueKind;

    /// <summary>Parses a whole file (comments and trailing commas allowed); the root must be an object.</summary>
    public static DataField Parse(string json, string fileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(fileName);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, mOptions);
        }
        catch (JsonException exception)
        {
            // LineNumber counts from zero, hence the + 1; the line takes the place of the path, as
            // no field exists yet.
            throw new AnimationDataException(fileName, $"line {exception.LineNumber + 1}", $"not valid JSON ({exception.Message})", exception);
        }
        // The clone owns its data, so fields stay readable after the document is disposed on the
        // next line.
        var root = new DataField(fileName, string.Empty, document.RootElement.Clone());
        document.Dispose();
        root.ExpectKind(JsonValueKind.Object, "an object");
        return root;
    }

    /// <summary>A value already parsed, read as the top level of <paramref name="fileName"/>.</summary>
    public static DataField Of(JsonElement element, string fileName) => new(fileName, string.Empty, element);

    public AnimationDataException Error(string problem) => new(File, Path, problem);

    /// <summary>Refuses members other than <paramref name="allowed"/>, so a misspelt field is not silently ignored.</summary>
    public void AllowOnly(params string[] allowed)
    {
        // Needs an object: EnumerateObject throws InvalidOperationException on other kinds,
        // without file or path.
        foreach (var member in Element.EnumerateObject())
        {
            if (Array.IndexOf(allowed, member.Name) < 0)
            {
                throw Child(member.Name).Error($"unknown field (expected one of: {string.Join(", ", allowed)})");
            }
        }
    }

    /// <summary>
    /// An explicit null counts as absent, so "speed": null gives the same result as leaving speed
    /// out. The element must be an object, or TryGetProperty throws.
    /// </summary>
    public DataField? Optional(string name) =>
        Element.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? Child(name, value) : null;

    public DataField Required(string name) => Optional(name) ?? throw Child(name).Error("missing");

    public string String()
    {
        ExpectKind(JsonValueKind.String, "a string");
        return Element.GetString()!;
    }

    public float Float()
    {
        ExpectKind(JsonValueKind.Number, "a number");
        var value = Element.GetDouble();
        // Checked as a double before narrowing: 1e39 would otherwise become infinity in the cast.
        if (value is > float.MaxValue or < float.MinValue)
        {
            throw Error($"{value} is out of range");
        }
        return (float)value;
    }

    public int Int()
    {
        ExpectKind(JsonValueKind.Number, "a number");
        // TryGetInt32 fails for fractions and for values outside the int range, so 1.5 and
        // 3000000000 both end in this error.
        return Element.TryGetInt32(out var value) ? value : throw Error($"expected a whole number, got {Element.GetRawText()}");
    }

    public bool Bool() => Kind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error($"expected true or false, got {Describe()}"),
    };

    /// <summary>
    /// The fallback covers only a missing or null member; one of the wrong kind still throws, as in
    /// the Float and Bool overloads.
    /// </summary>
    public string String(string name, string fallback) => Optional(name)?.String() ?? fallback;

    public float Float(string name, float fallback) => Optional(name)?.Float() ?? fallback;

    public bool Bool(string name, bool fallback) => Optional(name)?.Bool() ?? fallback;

    public IEnumerable<DataField> Items()
    {
        // Being in an iterator, this check runs when enumeration starts, not when Items is called;
        // Members behaves likewise.
        ExpectKind(JsonValueKind.Array, "an array");
        var index = 0;
        foreach (var item in Element.EnumerateArray())
        {
            yield return new DataField(File, $"{Path}[{index++}]", item);
        }
    }

    public int Count
    {
        get
        {
            ExpectKind(JsonValueKind.Array, "an array");
            return Element.GetArrayLength();
        }
    }

    public IEnumerable<(string Name, DataField Value)> Members()
    {
        ExpectKind(JsonValueKind.Object, "an object");
        foreach (var member in Element.EnumerateObject())
        {
            yield return (member.Name, Child(member.Name, member.Value));
        }
    }

    void ExpectKind(JsonValueKind kind, string what)
    {
        if (Kind != kind)
        {
            throw Error($"expected {what}, got {Describe()}");
        }
    }

    string Describe() => Kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    /// <summary>
    /// The root's empty path adds no leading dot: "layers" at the root, then "layers[0].speed"
    /// below an item. Callers that only need the path for an error leave the value at its default.
    /// </summary>
    DataField Child(string name, JsonElement value = default) => new(File, Path.Length == 0 ? name : $"{Path}.{name}", value);
}
