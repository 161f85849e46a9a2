/*
 * Converts configuration objects to and from JSON text for AppConfigManager and AppConfig.Save.
 * Overlay walks the text token by token, finds each member's field by name, converts the value
 * with ReadValue and assigns it to the caller's object; Serialize runs the other way through
 * WriteValue, and Save puts that text on disk. Both directions share one member table per type,
 * kept in a concurrent dictionary because AppConfig.Save and the manager's LoadFrom methods take
 * no lock. ReadValue and WriteValue handle the same field types explicitly, so a new type belongs
 * in both.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quill;

/// <summary>
/// Reads and writes configuration objects as JSON objects with one member per public instance field,
/// in declaration order. Reading overlays: present members replace, absent ones stay, unknown ones
/// are skipped. Field accessors are compiled once per type, so reads do no reflection after the first.
/// </summary>
internal static class ConfigSerializer
{
    static readonly ConcurrentDictionary<Type, ConfigMember[]> mMembers = new();
    static readonly JsonWriterOptions mIndented = new()
    {
        Indented = true,
        IndentSize = 4,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
    static readonly JsonWriterOptions mCompact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Comments must be skipped rather than allowed: Overlay takes every token between members for
    /// a property name. They are not kept, so a later Save writes the file without them.
    /// </summary>
    static readonly JsonReaderOptions mReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Overlays the members present in <paramref name="json"/> onto <paramref name="target"/>.</summary>
    /// <exception cref="JsonException">The text is not a JSON object or a member has the wrong type.</exception>
    public static void Overlay(object target, string json)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(json);
        var members = MembersOf(target.GetType());
        var bytes = Encoding.UTF8.GetBytes(json);
        // Utf8JsonReader rejects a byte order mark. One can get this far because
        // Encoding.UTF8.GetString, used for the built-in copy, keeps it as a character that
        // GetBytes encodes again.
        var reader = new Utf8JsonReader(StripPreamble(bytes), mReaderOptions);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("a configuration file must hold a JSON object");
        }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            // Moves from the property name to its value, which is where both Skip and ReadValue
            // expect to start. Each leaves the reader on the value's last token, so the loop's
            // next Read lands on the following name or the closing brace.
            reader.Read();
            var member = Find(members, name);
            if (member is null)
            {
                reader.Skip();
                continue;
            }
            // Assigned at once, so a repeated member ends with its last value, and members read
            // before a malformed one stay changed when the exception escapes. AppConfigManager.Get
            // goes on with such a partly overlaid object.
            member.Setter(target, ReadValue(ref reader, member));
        }
        if (reader.TokenType != JsonTokenType.EndObject)
        {
            throw new JsonException("unterminated configuration object");
        }
    }

    /// <summary>The JSON text of <paramref name="source"/>; absent strings are written as "".</summary>
    public static string Serialize(object source, bool indented)
    {
        ArgumentNullException.ThrowIfNull(source);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, indented ? mIndented : mCompact))
        {
            writer.WriteStartObject();
            foreach (var member in MembersOf(source.GetType()))
            {
                writer.WritePropertyName(member.Name);
                WriteValue(writer, member, member.Getter(source));
            }
            writer.WriteEndObject();
        }
        // Read only after the writer is disposed, which flushes its pending output. GetBuffer
        // returns the whole backing array, usually longer than the text, hence the explicit
        // length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Writes the object over <paramref name="path"/>, through a temporary file so a crash never leaves half a file.</summary>
    public static void Save(object source, string path, bool indented)
    {
        var text = Serialize(source, indented);
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        // Placed beside the target so that the final move is a rename within one directory, not a
        // copy between volumes.
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Encoding.UTF8.GetBytes(text));
            // Forces the content to disk before the rename; otherwise a power loss could leave the
            // new name pointing at unwritten data.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    static ReadOnlySpan<byte> StripPreamble(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        return span.StartsWith(Encoding.UTF8.Preamble) ? span[Encoding.UTF8.Preamble.Length..] : span;
    }

    static ConfigMember? Find(ConfigMember[] members, string? name)
    {
        foreach (var member in members)
        {
            if (string.Equals(member.Name, name, StringComparison.Ordinal))
            {
                return member;
            }
        }
        return null;
    }

    /// <summary>
    /// Returns a value boxed as exactly the field's type, since the compiled setter unboxes it
    /// without conversion.
    /// </summary>
    static object? ReadValue(ref Utf8JsonReader reader, ConfigMember member)
    {
        var type = member.Type;
        if (reader.TokenType == JsonTokenType.Null)
        {
            // Unboxing null in the setter would raise a NullReferenceException, which
            // AppConfigManager.Get does not catch; a JsonException it handles.
            if (type.IsValueType)
            {
                throw new JsonException($"{member.Name} cannot be null");
            }
            return null;
        }
        if (type == typeof(string))
        {
            return reader.TokenType == JsonTokenType.String
                ? reader.GetString()
                : throw new JsonException($"{member.Name} must be a string");
        }
        if (type == typeof(bool))
        {
            return reader.TokenType switch
            {
                JsonTokenType.True => true,
                JsonTokenType.False => false,
                _ => throw new JsonException($"{member.Name} must be true or false"),
            };
        }
        if (type == typeof(int))
        {
            // The token check comes first because TryGetInt32 throws on anything but a number. It
            // returns false for fractions and overflow, so 1.5 and 3000000000 are both rejected.
            return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value)
                ? value
                : throw new JsonException($"{member.Name} must be a 32-bit integer");
        }
        if (type == typeof(string[]))
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException($"{member.Name} must be an array of strings");
            }
            var items = new List<string?>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                items.Add(reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString(),
                    JsonTokenType.Null => null,
                    _ => throw new JsonException($"{member.Name} must be an array of strings"),
                });
            }
            return items.ToArray();
        }
        return JsonSerializer.Deserialize(ref reader, type);
    }

    static void WriteValue(Utf8JsonWriter writer, ConfigMember member, object? value)
    {
        switch (value)
        {
            case null when member.Type == typeof(string):
                writer.WriteStringValue(string.Empty);
                break;
            // A null array is written as [] and therefore reads back as an empty array, not null.
            case null when member.Type == typeof(string[]):
                writer.WriteStartArray();
                writer.WriteEndArray();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int number:
                writer.WriteNumberValue(number);
                break;
            case string?[] items:
                writer.WriteStartArray();
                foreach (var item in items)
                {
                    writer.WriteStringValue(item ?? string.Empty);
                }
                writer.WriteEndArray();
                break;
            default:
                JsonSerializer.Serialize(writer, value, member.Type);
                break;
        }
    }

    /// <summary>
    /// Reflection promises no field order, so sorting by metadata token gives declaration order.
    /// Static fields and constants are left out, which keeps FileName out of the file. The cached
    /// array is shared by all callers and must not be modified.
    /// </summary>
    static ConfigMember[] MembersOf(Type type) => mMembers.GetOrAdd(type, static t =>
        [.. t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken)
            .Select(ConfigMember.Create)]);

    sealed record ConfigMember(string Name, Type Type, Func<object, object?> Getter, Action<object, object?> Setter)
    {
        public static ConfigMember Create(FieldInfo field)
        {
            var target = Expression.Parameter(typeof(object), "target");
            var value = Expression.Parameter(typeof(object), "value");
            // Accessors take plain objects, so the target is cast to the declaring type first; the
            // getter then boxes the field's value and the setter unboxes the new one.
            var typed = Expression.Field(Expression.Convert(target, field.DeclaringType!), field);
            var getter = Expression.Lambda<Func<object, object?>>(Expression.Convert(typed, typeof(object)), target).Compile();
            var setter = Expression.Lambda<Action<object, object?>>(
                Expression.Assign(typed, Expression.Convert(value, field.FieldType)), target, value).Compile();
            return new ConfigMember(field.Name, field.FieldType, getter, setter);
        }
    }
}
