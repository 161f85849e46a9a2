/*
 * Converts JSON into value nodes that are built later, choosing the form by the type of the member
 * and not by the JSON alone. Read is the centre: scalars become constants at once, while lists and
 * records call back into Read for their items and members. Asset names and object references are
 * passed to the parser as they are met, and the nodes it returns take their place in the tree. A
 * value that does not fit ends the read with the exception from parser.Fail, so the JSON path is
 * extended at each step down to name the exact spot.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns the JSON of one member into a value node of the member's type: numbers, flags, strings,
/// enumeration members (by name or number), vectors, colours, rectangles, arrays and lists, nested
/// records, references to objects of the document and to assets.
/// </summary>
internal sealed class ValueReader(DocumentParser parser)
{
    /// <summary>
    /// REF, PATH and ASSET exclude one another within a reference, and COMPONENT goes only with the
    /// first two.
    /// </summary>
    const string REF = "$ref";
    const string PATH = "$path";
    const string ASSET = "$asset";
    const string COMPONENT = "$component";

    /// <summary>
    /// The order of the tests is part of the result, because the type groups overlap. Vector3 and
    /// Color would also pass as records, and IReadOnlyList would also pass as an asset type since
    /// it is an interface, so scalars are tried first, then lists, then references, and records
    /// last.
    /// </summary>
    public ValueNode Read(JsonElement json, Type type, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and nullable value types. For a plain int or struct it is
            // refused here, with its path, instead of reaching the member when the tree is built.
            if (type.IsValueType && underlying is null)
            {
                throw parser.Fail(path, $"expected {Describe(type)}, got null");
            }
            return new ConstantValue(null, path);
        }
        // From here a nullable type is treated as the type it wraps, so int? is read as int. The
        // boxed int can still be set on an int? member.
        type = underlying ?? type;
        if (TryScalar(json, type, path, out var scalar))
        {
            return new ConstantValue(scalar, path);
        }
        if (ListElementType(type) is { } elementType)
        {
            return ReadList(json, type, elementType, path);
        }
        if (IsObjectReferenceType(type) || IsAssetType(type))
        {
            return ReadReference(json, type, path);
        }
        if (json.ValueKind == JsonValueKind.Object && IsRecordType(type))
        {
            // A record is written in place, so a reference key here gets a message that says so,
            // ahead of the general refusal of "$" keys in ReadRecord.
            if (json.TryGetProperty(ASSET, out _) || json.TryGetProperty(REF, out _) || json.TryGetProperty(PATH, out _))
            {
                throw parser.Fail(path, $"{Describe(type)} is a record, not a reference");
            }
            return ReadRecord(json, type, path);
        }
        throw parser.Fail(path, $"expected {Describe(type)}, got {Describe(json)}");
    }

    /// <summary>The members of a record or component, in document order; keys starting with "$" are left to the caller.</summary>
    public List<MemberValue> ReadMembers(JsonElement json, Type type, string path)
    {
        var members = SerializedMembers.Of(type);
        var values = new List<MemberValue>();
        // A key that occurs twice gives two values. RecordValue applies them in this order, so the
        // last one stays.
        foreach (var property in json.EnumerateObject())
        {
            // Matters for components only: ReadRecord has already refused such keys by the time it
            // calls this method.
            if (property.Name.StartsWith('$'))
            {
                continue;
            }
            var memberPath = JsonPaths.Member(path, property.Name);
            // Find takes an exact match first, then one that differs in case if it is the only
            // one. An unknown or ambiguous name fails, and the message lists the names that can be
            // used.
            var member = members.Find(property.Name)
                ?? throw parser.Fail(memberPath, $"{type.Name} has no field '{property.Name}'" + Suggest(members, property.Name));
            values.Add(new MemberValue(member, Read(property.Value, member.Type, memberPath)));
        }
        return values;
    }

    static string Suggest(SerializedMembers members, string name)
    {
        var names = members.Names.ToList();
        return names.Count == 0 ? " (it has no fields)" : $" (fields: {string.Join(", ", names)})";
    }

    /// <summary>
    /// Checks what RecordValue needs for building, then leaves the members to ReadMembers, which
    /// recurses through Read for nested records.
    /// </summary>
    ValueNode ReadRecord(JsonElement json, Type type, string path)
    {
        // RecordValue creates the object through its parameterless constructor, which may be
        // non-public. Structs are exempt because they can be created without declaring one.
        if (!type.IsValueType && type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw parser.Fail(path, $"{Describe(type)} cannot be written in a document (it has no parameterless constructor)");
        }
        foreach (var property in json.EnumerateObject())
        {
            if (property.Name.StartsWith('$'))
            {
                throw parser.Fail(JsonPaths.Member(path, property.Name), $"unexpected '{property.Name}' in a {Describe(type)}");
            }
        }
        return new RecordValue(type, ReadMembers(json, type, path), path);
    }

    /// <summary>
    /// The items are read against the element type one by one, so a list may hold records,
    /// references or further lists. The collection type is kept in the node because it decides
    /// between an array and a List when the tree is built.
    /// </summary>
    ValueNode ReadList(JsonElement json, Type type, Type elementType, string path)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw parser.Fail(path, $"expected a list of {Describe(elementType)}, got {Describe(json)}");
        }
        var items = new ValueNode[json.GetArrayLength()];
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            items[index] = Read(item, elementType, JsonPaths.Item(path, index));
            index++;
        }
        return new ListValue(type, elementType, items, path);
    }

    /// <summary>
    /// Accepts two forms: a plain string, which names an asset, and an object with one of the
    /// reference keys. The keys may come in either order, so they are gathered first and judged
    /// together after the loop.
    /// </summary>
    ValueNode ReadReference(JsonElement json, Type type, string path)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            // A member of type object takes scene references but is not an asset type, so a plain
            // string is refused there and the message shows the two forms to use.
            if (!IsAssetType(type))
            {
                throw parser.Fail(path, $"a {Describe(type)} of this document is written {{\"$ref\": id}} or {{\"$path\": \"Root/Child\"}}; a plain string names an asset");
            }
            return parser.AddAsset(new AssetValue(json.GetString()!, type, path));
        }
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw parser.Fail(path, $"expected {Describe(type)}, got {Describe(json)}");
        }
        string? key = null;
        string? component = null;
        var kind = string.Empty;
        foreach (var property in json.EnumerateObject())
        {
            var propertyPath = JsonPaths.Member(path, property.Name);
            switch (property.Name)
            {
                case REF or PATH or ASSET:
                    // A non-empty kind means a reference key was already read. This catches a mix
                    // such as $ref with $path, and also the same key given twice.
                    if (kind.Length > 0)
                    {
                        throw parser.Fail(propertyPath, $"a reference takes one of {REF}, {PATH} and {ASSET}");
                    }
                    kind = property.Name;
                    key = RequireString(property.Value, propertyPath);
                    break;
                case COMPONENT:
                    component = RequireString(property.Value, propertyPath);
                    break;
                default:
                    throw parser.Fail(propertyPath, $"unexpected '{property.Name}' in a reference (it takes {REF}, {PATH} or {ASSET}, and {COMPONENT})");
            }
        }
        if (key is null)
        {
            throw parser.Fail(path, $"a reference needs {REF}, {PATH} or {ASSET}");
        }
        if (kind == ASSET)
        {
            if (component is not null)
            {
                throw parser.Fail(JsonPaths.Member(path, COMPONENT), $"{COMPONENT} applies to objects of this document, not to assets");
            }
            return parser.AddAsset(new AssetValue(key, type, path));
        }
        // Interfaces, for example, are asset types but not object reference types, so $ref and
        // $path end here for them.
        if (!IsObjectReferenceType(type))
        {
            throw parser.Fail(path, $"a {Describe(type)} is an asset; write its name or {{\"{ASSET}\": name}}");
        }
        Type? componentType = null;
        if (component is not null)
        {
            // The two transform types are matched by name here, with or without their namespace,
            // and do not go through ComponentTypes.Find. For other names a null from Find becomes
            // a failure that carries the problem it reported.
            componentType = component is "Transform" or "RectTransform" or "Engine.Transform" or "Engine.UI.RectTransform"
                ? (component.EndsWith("RectTransform", StringComparison.Ordinal) ? typeof(UI.RectTransform) : typeof(Transform))
                : ComponentTypes.Find(component, out var problem) ?? throw parser.Fail(JsonPaths.Member(path, COMPONENT), problem!);
            // Checked while reading, so a wrong pairing is reported at the $component key. A
            // member of type object accepts any component, while a member of type GameObject
            // accepts none.
            if (!type.IsAssignableFrom(componentType))
            {
                throw parser.Fail(JsonPaths.Member(path, COMPONENT), $"a {componentType.Name} cannot go where a {Describe(type)} is expected");
            }
        }
        // The node holds only the key as written. Its Target is still null and has to be set by
        // linking before Build runs, since Build uses it without a check.
        return parser.AddReference(new ObjectReference(key, kind == PATH, componentType, type, path));
    }

    /// <summary>
    /// Null, other JSON kinds and the empty string all fail, so a key or component name that gets
    /// past this has at least one character.
    /// </summary>
    string RequireString(JsonElement json, string path) =>
        json.ValueKind == JsonValueKind.String && json.GetString() is { Length: > 0 } text ? text : throw parser.Fail(path, $"expected a non-empty string, got {Describe(json)}");

    /// <summary>
    /// False means only that the type is not a scalar. JSON of the wrong kind for a scalar type
    /// throws instead, so Read does not go on to try it as a list or record.
    /// </summary>
    bool TryScalar(JsonElement json, Type type, string path, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            value = json.ValueKind == JsonValueKind.String ? json.GetString() : throw parser.Fail(path, $"expected a string, got {Describe(json)}");
            return true;
        }
        if (type == typeof(bool))
        {
            value = json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw parser.Fail(path, $"expected true or false, got {Describe(json)}"),
            };
            return true;
        }
        if (type.IsEnum)
        {
            value = ReadEnum(json, type, path);
            return true;
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            value = ReadNumber(json, type, path);
            return true;
        }
        if (type == typeof(Vector2))
        {
            var v = ReadFloats(json, path, 2, "x", "y");
            value = new Vector2(v[0], v[1]);
            return true;
        }
        if (type == typeof(Vector3))
        {
            var v = ReadFloats(json, path, 3, "x", "y", "z");
            value = new Vector3(v[0], v[1], v[2]);
            return true;
        }
        if (type == typeof(Vector4))
        {
            var v = ReadFloats(json, path, 4, "x", "y", "z", "w");
            value = new Vector4(v[0], v[1], v[2], v[3]);
            return true;
        }
        if (type == typeof(Quaternion))
        {
            value = ReadRotation(json, path);
            return true;
        }
        if (type == typeof(Color))
        {
            value = ReadColor(json, path);
            return true;
        }
        if (type == typeof(Color32))
        {
            // The two forms use different scales: a string goes through ReadColor and is
            // converted, while a list holds whole numbers from 0 to 255.
            value = json.ValueKind == JsonValueKind.String ? (Color32)ReadColor(json, path) : ReadColor32(json, path);
            return true;
        }
        if (type == typeof(Rect))
        {
            var v = ReadFloats(json, path, 4, "x", "y", "width", "height");
            value = new Rect(v[0], v[1], v[2], v[3]);
            return true;
        }
        if (type == typeof(RectInt))
        {
            var v = ReadFloats(json, path, 4, "x", "y", "width", "height");
            // The numbers come in as floats, so fractions have to be caught before the casts,
            // which would cut them off: 1.5 is refused, and -2 passes.
            if (v.Any(static f => f != MathF.Floor(f)))
            {
                throw parser.Fail(path, "expected whole numbers for a RectInt");
            }
            value = new RectInt((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
            return true;
        }
        return false;
    }

    /// <summary>
    /// A number must be a defined member or, for a flags type, a combination of defined bits. A
    /// string is matched to member names ignoring case, so a number inside quotes is not accepted.
    /// </summary>
    object ReadEnum(JsonElement json, Type type, string path)
    {
        var isFlags = type.IsDefined(typeof(FlagsAttribute), false);
        if (json.ValueKind == JsonValueKind.Number)
        {
            if (!json.TryGetInt64(out var number))
            {
                throw parser.Fail(path, $"expected a {type.Name} member, got {json.GetRawText()}");
            }
            var value = Enum.ToObject(type, number);
            if (Enum.IsDefined(type, value) || (isFlags && IsFlagCombination(type, number)))
            {
                return value;
            }
            throw parser.Fail(path, $"{number} is not a {type.Name} (members: {Members(type)})");
        }
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // Only flags types are split at commas. With Read = 1 and Write = 2, "read, write"
            // gives bits 1 | 2 = 3; for other types the whole text must be one name.
            var names = isFlags ? text.Split(',', StringSplitOptions.TrimEntries) : [text];
            long bits = 0;
            foreach (var name in names)
            {
                var match = Enum.GetNames(type).FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
                    ?? throw parser.Fail(path, $"'{name}' is not a {type.Name} (members: {Members(type)})");
                bits |= Convert.ToInt64(Enum.Parse(type, match), CultureInfo.InvariantCulture);
            }
            return Enum.ToObject(type, bits);
        }
        throw parser.Fail(path, $"expected a {type.Name} member (name or number), got {Describe(json)}");
    }

    /// <summary>
    /// Collects the bits of all members and checks that the number has none outside them. With
    /// members 1 and 4, all is 5: 5 passes, 2 fails, and 0 passes even if no member has that value.
    /// </summary>
    static bool IsFlagCombination(Type type, long number)
    {
        long all = 0;
        foreach (var value in Enum.GetValues(type))
        {
            all |= Convert.ToInt64(value, CultureInfo.InvariantCulture);
        }
        return (number & ~all) == 0;
    }

    static string Members(Type type) => string.Join(", ", Enum.GetNames(type));

    /// <summary>
    /// Returns the number boxed in the exact type asked for, which lets callers unbox it directly,
    /// as ReadFloats does with float and ReadColor32 with byte.
    /// </summary>
    object ReadNumber(JsonElement json, Type type, string path)
    {
        if (json.ValueKind != JsonValueKind.Number)
        {
            throw parser.Fail(path, $"expected a number ({type.Name}), got {Describe(json)}");
        }
        var text = json.GetRawText();
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            var number = json.GetDouble();
            // A double too large for a float turns into infinity in the cast, so 1e40 is refused
            // here.
            if (type == typeof(float) && !float.IsFinite((float)number))
            {
                throw parser.Fail(path, $"{text} is out of the range of a Single");
            }
            return type == typeof(float) ? (float)number : type == typeof(double) ? number : json.GetDecimal();
        }
        if (type == typeof(char))
        {
            throw parser.Fail(path, "expected a one-character string");
        }
        // Whole numbers are judged by value and not by spelling: 2.0 and 1e3 are accepted as 2 and
        // 1000, while 2.5 is refused. Going through decimal keeps every digit of a 64-bit integer,
        // which a double could not.
        if (!decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var exact) || exact != decimal.Truncate(exact))
        {
            throw parser.Fail(path, $"expected a whole number ({type.Name}), got {text}");
        }
        try
        {
            // The conversion checks the range, so 300 for a byte or -1 for a uint throws and is
            // reported with the path.
            return Convert.ChangeType(exact, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw parser.Fail(path, $"{text} is out of the range of a {type.Name}");
        }
    }

    /// <summary>
    /// A list must have exactly count numbers, in the order of names. An object may leave names
    /// out, and those stay 0: {"y": 2} for a Vector3 gives (0, 2, 0). Names must match in case, and
    /// an unknown one fails.
    /// </summary>
    float[] ReadFloats(JsonElement json, string path, int count, params string[] names)
    {
        var values = new float[count];
        if (json.ValueKind == JsonValueKind.Array)
        {
            if (json.GetArrayLength() != count)
            {
                throw parser.Fail(path, $"expected {count} numbers, got {json.GetArrayLength()}");
            }
            var index = 0;
            foreach (var item in json.EnumerateArray())
            {
                values[index] = (float)ReadNumber(item, typeof(float), JsonPaths.Item(path, index));
                index++;
            }
            return values;
        }
        if (json.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in json.EnumerateObject())
            {
                var index = Array.IndexOf(names, property.Name);
                if (index < 0)
                {
                    throw parser.Fail(JsonPaths.Member(path, property.Name), $"unexpected '{property.Name}' (expected {string.Join(", ", names)})");
                }
                values[index] = (float)ReadNumber(property.Value, typeof(float), JsonPaths.Member(path, property.Name));
            }
            return values;
        }
        throw parser.Fail(path, $"expected [{string.Join(", ", names)}], got {Describe(json)}");
    }

    /// <summary>Three numbers are angles in degrees about x, y and z; four are a quaternion.</summary>
    Quaternion ReadRotation(JsonElement json, string path)
    {
        // Only a list of three is taken as angles. Other forms, including an object with x, y, z
        // and w, are read as a quaternion.
        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() == 3)
        {
            var e = ReadFloats(json, path, 3, "x", "y", "z");
            const float RADIANS = MathF.PI / 180f;
            // The call takes yaw, pitch and roll, which are the turns about y, x and z, so the
            // second angle goes first. [0, 90, 0] gives a yaw of about 1.571 radians and the
            // quaternion (0, 0.707, 0, 0.707).
            return Quaternion.CreateFromYawPitchRoll(e[1] * RADIANS, e[0] * RADIANS, e[2] * RADIANS);
        }
        var q = ReadFloats(json, path, 4, "x", "y", "z", "w");
        // Scaled to unit length, so a document may give rounded parts: [0, 0, 0, 2] becomes (0, 0,
        // 0, 1).
        return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
    }

    Color ReadColor(JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // The lengths include the "#", so they stand for six or eight hex digits. The hex
            // style admits no sign or spaces, so other characters make the parse fail.
            if (text.Length is 7 or 9 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgba))
            {
                if (text.Length == 7)
                {
                    // Six digits are moved up to make room for a full alpha, so both lengths
                    // unpack alike. "#ff8000" becomes 0xFF8000FF, which gives red 1, green 128 /
                    // 255 (about 0.502), blue 0 and alpha 1.
                    rgba = (rgba << 8) | 0xFF;
                }
                return new Color((rgba >> 24) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            }
            throw parser.Fail(path, $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", got \"{text}\"");
        }
        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() == 3)
        {
            var rgb = ReadFloats(json, path, 3, "r", "g", "b");
            return new Color(rgb[0], rgb[1], rgb[2]);
        }
        if (json.ValueKind == JsonValueKind.Array)
        {
            var rgba = ReadFloats(json, path, 4, "r", "g", "b", "a");
            return new Color(rgba[0], rgba[1], rgba[2], rgba[3]);
        }
        throw parser.Fail(path, $"expected a colour \"#rrggbb[aa]\" or [r, g, b(, a)] from 0 to 1, got {Describe(json)}");
    }

    Color32 ReadColor32(JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() is not (3 or 4))
        {
            throw parser.Fail(path, $"expected a colour \"#rrggbb[aa]\" or [r, g, b(, a)] from 0 to 255, got {Describe(json)}");
        }
        // Alpha starts at 255, so a list of three is opaque: [255, 128, 0] gives (255, 128, 0,
        // 255). The length check above keeps the index within these four bytes.
        var bytes = new byte[] { 0, 0, 0, 255 };
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            // Reading as a byte makes ReadNumber refuse fractions and values outside 0 to 255,
            // with the path of the item.
            bytes[index] = (byte)ReadNumber(item, typeof(byte), JsonPaths.Item(path, index));
            index++;
        }
        return new Color32(bytes[0], bytes[1], bytes[2], bytes[3]);
    }

    /// <summary>
    /// Gives the element type if ListValue can build the collection, otherwise null, and Read then
    /// goes on to the other forms.
    /// </summary>
    static Type? ListElementType(Type type)
    {
        if (type.IsArray)
        {
            // Arrays of more than one dimension get null, as ListValue makes only one-dimensional
            // ones.
            return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        }
        if (!type.IsGenericType)
        {
            return null;
        }
        var element = type.GetGenericArguments()[0];
        // Besides List itself, this takes interfaces that a List of the element implements, such
        // as IReadOnlyList or IEnumerable, because a List is what will be assigned. A HashSet or a
        // Dictionary fails the test.
        return type.GetGenericTypeDefinition() == typeof(List<>) || (type.IsInterface && type.IsAssignableFrom(typeof(List<>).MakeGenericType(element)) && typeof(IEnumerable).IsAssignableFrom(type))
            ? element
            : null;
    }

    /// <summary>Scene objects and components: written as references into the document.</summary>
    static bool IsObjectReferenceType(Type type) =>
        type == typeof(object) || type == typeof(EngineObject) || type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type);

    /// <summary>Assets: written by name. Any engine object may also be an asset (a prefab is a scene object template).</summary>
    static bool IsAssetType(Type type) =>
        type != typeof(object) && (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Font) || type.IsInterface);

    /// <summary>
    /// Wide on purpose of its place as the last test in Read: most structs and concrete classes
    /// pass. Abstract types and interfaces are left out because RecordValue has to create an
    /// instance.
    /// </summary>
    static bool IsRecordType(Type type) => !type.IsPrimitive && !type.IsEnum && !type.IsPointer && type != typeof(string) && !typeof(EngineObject).IsAssignableFrom(type) && !type.IsInterface && !type.IsAbstract;

    public static string Describe(Type type) => type.Name;

    /// <summary>
    /// Words the "got" part of the messages. Numbers are shown as the document spells them, so 1e40
    /// is not rewritten.
    /// </summary>
    static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{json.GetString()}\"",
        JsonValueKind.Number => $"the number {json.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => json.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };
}
