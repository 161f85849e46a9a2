/*
 * Turns JSON values inside data assets into engine objects through System.Text.Json converters,
 * one for animation curves and one for colours. Each Read first parses its whole value into a
 * temporary document, checks the shape, and builds the result before that document is disposed.
 * Curve parsing is handed to AnimationCurveReader, while colours are decoded here, with Channel
 * vetting the numbers of the array and object forms. Mistakes in the content surface as
 * JsonException. Both converters are read-only, so Write throws.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// An animation curve in a data asset, written as in clip files:
/// <c>{"keys": [[0, 0], [1, 1]], "tangents": "smooth", "preWrap": "clamp", "postWrap": "loop"}</c>.
/// A mistake names the field inside the curve through the inner <see cref="AnimationDataException"/>.
/// </summary>
internal sealed class AnimationCurveJsonConverter : JsonConverter<AnimationCurve>
{
    public override AnimationCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // ParseValue consumes the complete value and leaves the reader on its last token, which
        // the serializer demands of a converter, even when the content is then rejected.
        using var document = JsonDocument.ParseValue(ref reader);
        var field = DataField.Of(document.RootElement, string.Empty);
        try
        {
            if (field.Kind != JsonValueKind.Object)
            {
                throw field.Error("a curve is an object with \"keys\" (and optionally \"tangents\", \"preWrap\", \"postWrap\")");
            }
            field.AllowOnly("keys", "tangents", "preWrap", "postWrap");
            return AnimationCurveReader.Read(field);
        }
        catch (AnimationDataException e)
        {
            // Rethrown as JsonException so that callers deserializing an asset meet one exception
            // type for bad content.
            throw new JsonException(e.Problem, e);
        }
    }

    public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Curves are read from content; they are not written back.");
}

/// <summary>A colour in a data asset: "#rrggbb", "#rrggbbaa", [r, g, b(, a)] from 0 to 1, or {"R", "G", "B", "A"} (alpha 1 when left out).</summary>
internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        var value = document.RootElement;
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                var text = value.GetString()!;
                // The length test runs first because TryParse alone would take shorter numbers
                // such as "#fff". AllowHexSpecifier admits only hex digits, so signs and spaces
                // fail as well.
                if (text.Length is 7 or 9 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgba))
                {
                    // Six digits gain an opaque alpha byte, so both forms unpack alike: "#ff8800"
                    // becomes 0xFF8800FF, giving 1, 136/255, 0 and 1.
                    rgba = text.Length == 7 ? (rgba << 8) | 0xFF : rgba;
                    return new Color((rgba >> 24) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
                }
                throw new JsonException($"expected a colour \"#rrggbb\" or \"#rrggbbaa\", got \"{text}\"");
            // An array of another length fails this guard and ends in the default error.
            case JsonValueKind.Array when value.GetArrayLength() is 3 or 4:
                var parts = value.EnumerateArray().Select(Channel).ToArray();
                return new Color(parts[0], parts[1], parts[2], parts.Length == 4 ? parts[3] : 1f);
            case JsonValueKind.Object:
                // Channels left out keep these starting values, so {"R": 1} is opaque red. Names
                // match in either case, and a repeated channel takes its last value.
                var color = new Color(0f, 0f, 0f, 1f);
                foreach (var member in value.EnumerateObject())
                {
                    var channel = Channel(member.Value);
                    switch (member.Name.ToUpperInvariant())
                    {
                        case "R": color.R = channel; break;
                        case "G": color.G = channel; break;
                        case "B": color.B = channel; break;
                        case "A": color.A = channel; break;
                        default: throw new JsonException($"unknown colour channel '{member.Name}' (expected R, G, B, A)");
                    }
                }
                return color;
            default:
                throw new JsonException($"expected a colour \"#rrggbb[aa]\", [r, g, b(, a)] or {{\"R\", \"G\", \"B\", \"A\"}}, got {AssetJson.Describe(value)}");
        }
    }

    /// <summary>
    /// The finite test matters because a number too large for a float, such as 1e40, can parse as
    /// infinity. Values outside 0 to 1 pass through unclamped.
    /// </summary>
    static float Channel(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number)
            ? number
            : throw new JsonException("a colour channel must be a number, not " + AssetJson.Describe(value));

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Colours are read from content; they are not written back.");
}
