/*
 * Turns the bytes of a JSON document into a ParsedDocument in two passes. Parse makes one parser
 * per document and hands the root element to ParseRoot, which descends through ParseObject and
 * ParseComponent, while ValueReader supplies the field values. Ids, asset names and references
 * gather in the parser's fields on the way. Link runs only after the whole tree is read, so a
 * reference may name an object written further down. The first problem found ends the parse with
 * an exception carrying the file name and JSON path.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a prefab or scene document into object nodes, checking everything that does not need the
/// assets themselves: the JSON, the component types, each field's name and type, local ids and paths.
/// </summary>
internal sealed class DocumentParser
{
    /// <summary>
    /// Comments and trailing commas are accepted. A property written twice makes JsonDocument.Parse
    /// throw, so the code below can take each name in an object as unique; the SortedList in
    /// ParsePlacement, for one, would throw on a repeated key.
    /// </summary>
    static readonly JsonDocumentOptions mOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
    };

    /// <summary>
    /// Only the error text for an unknown key uses this list; the switch in ParseObject decides
    /// what is accepted, so a new key must be added in both.
    /// </summary>
    static readonly string[] mObjectKeys = ["name", "id", "prefab", "active", "layer", "transform", "rect", "components", "overrides", "children"];
    /// <summary>
    /// In this list and the next, a name's position is the order in which ParsePlacement adds its
    /// value to the node, so moving a name changes the order of application as well as the error
    /// text.
    /// </summary>
    static readonly string[] mTransformKeys = ["position", "rotation", "scale"];
    static readonly string[] mRectKeys = ["anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "rotation", "scale"];

    readonly string mFileName;
    readonly ValueReader mValues;
    /// <summary>
    /// Objects and components share this one table, so an id must be unique across both; ids that
    /// differ only in case are distinct.
    /// </summary>
    readonly Dictionary<string, DocumentNode> mIds = new(StringComparer.Ordinal);
    readonly List<ObjectReference> mReferences = [];
    readonly List<AssetReference> mAssets = [];

    DocumentParser(string fileName)
    {
        mFileName = fileName;
        mValues = new ValueReader(this);
    }

    public static ParsedDocument Parse(string fileName, ReadOnlyMemory<byte> utf8Json)
    {
        var parser = new DocumentParser(fileName);
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(utf8Json, mOptions);
        }
        catch (JsonException exception)
        {
            var where = exception.LineNumber is { } line ? $"line {line + 1}, column {exception.BytePositionInLine + 1}" : "$";
            throw new ObjectDocumentException(fileName, "$", $"not valid JSON ({where}): {exception.Message}", exception);
        }
        // The JsonElements become unusable once the document is disposed, so the nodes must keep
        // converted values and never an element.
        using (json)
        {
            return parser.ParseRoot(json.RootElement);
        }
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write throw Fail(...) inside ?? and
    /// conditional expressions.
    /// </summary>
    public ObjectDocumentException Fail(string path, string problem, Exception? inner = null) => new(mFileName, path, problem, inner);

    public AssetValue AddAsset(AssetValue asset)
    {
        mAssets.Add(new AssetReference(asset.Name, asset.Type, asset.JsonPath));
        return asset;
    }

    public ObjectReference AddReference(ObjectReference reference)
    {
        mReferences.Add(reference);
        return reference;
    }

    ParsedDocument ParseRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Fail("$", "a document is an object with \"prefab\" (one object) or \"scene\" (a list of root objects)");
        }
        ObjectDocumentKind? kind = null;
        var roots = new List<ObjectNode>();
        foreach (var property in root.EnumerateObject())
        {
            var path = JsonPaths.Member("$", property.Name);
            switch (property.Name)
            {
                // The guard lets only the first of the two keys through. With both present the
                // second, whichever it is, falls to the case that reports the conflict.
                case "prefab" when kind is null:
                    kind = ObjectDocumentKind.Prefab;
                    roots.Add(ParseObject(property.Value, path, null));
                    break;
                case "scene" when kind is null:
                    kind = ObjectDocumentKind.Scene;
                    RequireKind(property.Value, JsonValueKind.Array, path, "a list of root objects");
                    var index = 0;
                    foreach (var item in property.Value.EnumerateArray())
                    {
                        roots.Add(ParseObject(item, JsonPaths.Item(path, index++), null));
                    }
                    break;
                case "prefab" or "scene":
                    throw Fail(path, "a document is either a prefab or a scene");
                default:
                    throw Fail(path, $"unexpected '{property.Name}' (a document has \"prefab\" or \"scene\")");
            }
        }
        if (kind is null)
        {
            throw Fail("$", "a document needs \"prefab\" (one object) or \"scene\" (a list of root objects)");
        }
        Link(roots);
        return new ParsedDocument(mFileName, kind.Value, roots, mAssets);
    }

    ObjectNode ParseObject(JsonElement json, string path, ObjectNode? parent)
    {
        RequireKind(json, JsonValueKind.Object, path, "an object");
        var node = new ObjectNode(path, parent);
        // Checked before the loop because the rect case sets IsRect: with both keys, the placement
        // would mix members of two types or read the transform as a rectangle, depending on which
        // came first.
        if (json.TryGetProperty("transform", out _) && json.TryGetProperty("rect", out _))
        {
            throw Fail(JsonPaths.Member(path, "rect"), "an object has either \"transform\" or \"rect\", not both");
        }
        foreach (var property in json.EnumerateObject())
        {
            var propertyPath = JsonPaths.Member(path, property.Name);
            var value = property.Value;
            switch (property.Name)
            {
                case "name":
                    node.Name = Constant<string?>(value, propertyPath) ?? throw Fail(propertyPath, "a name is a string");
                    break;
                case "id":
                    node.Id = ReadId(value, propertyPath);
                    Register(node);
                    break;
                case "active":
                    node.Active = Constant<bool>(value, propertyPath);
                    break;
                case "layer":
                    var layer = Constant<int>(value, propertyPath);
                    // Both ends count: 0 and 31 pass, -1 and 32 fail.
                    node.Layer = layer is >= 0 and <= 31 ? layer : throw Fail(propertyPath, $"a layer is 0 to 31, not {layer}");
                    break;
                case "transform":
                    ParsePlacement(value, propertyPath, node, mTransformKeys);
                    break;
                case "rect":
                    node.IsRect = true;
                    ParsePlacement(value, propertyPath, node, mRectKeys);
                    break;
                case "prefab":
                    node.Prefab = AddAsset(new AssetValue(RequireName(value, propertyPath), typeof(GameObject), propertyPath));
                    break;
                case "overrides":
                    // Asks the JSON and not node.Prefab, which is still null when "overrides" is
                    // written before "prefab".
                    if (!json.TryGetProperty("prefab", out _))
                    {
                        throw Fail(propertyPath, "\"overrides\" change the components of a copied prefab; this object has no \"prefab\"");
                    }
                    RequireKind(value, JsonValueKind.Array, propertyPath, "a list of component overrides");
                    var overrideIndex = 0;
                    foreach (var item in value.EnumerateArray())
                    {
                        // Overrides join the same list as added components, in the order written;
                        // a non-null OverridePath marks them.
                        node.Components.Add(ParseComponent(item, JsonPaths.Item(propertyPath, overrideIndex++), node, isOverride: true));
                    }
                    break;
                case "components":
                    RequireKind(value, JsonValueKind.Array, propertyPath, "a list of components");
                    var componentIndex = 0;
                    foreach (var item in value.EnumerateArray())
                    {
                        node.Components.Add(ParseComponent(item, JsonPaths.Item(propertyPath, componentIndex++), node));
                    }
                    break;
                case "children":
                    RequireKind(value, JsonValueKind.Array, propertyPath, "a list of objects");
                    var childIndex = 0;
                    foreach (var item in value.EnumerateArray())
                    {
                        node.Children.Add(ParseObject(item, JsonPaths.Item(propertyPath, childIndex++), node));
                    }
                    break;
                default:
                    throw Fail(propertyPath, $"unexpected '{property.Name}' (an object takes {string.Join(", ", mObjectKeys)})");
            }
        }
        return node;
    }

    void ParsePlacement(JsonElement json, string path, ObjectNode node, string[] keys)
    {
        RequireKind(json, JsonValueKind.Object, path, "an object");
        var type = node.IsRect ? typeof(UI.RectTransform) : typeof(Transform);
        var members = SerializedMembers.Of(type);
        // Keyed by the name's index in keys: if sizeDelta is written before pivot, they get 3 and
        // 2, so pivot still comes out first.
        var values = new SortedList<int, MemberValue>();
        foreach (var property in json.EnumerateObject())
        {
            var propertyPath = JsonPaths.Member(path, property.Name);
            var order = Array.IndexOf(keys, property.Name);
            if (order < 0)
            {
                throw Fail(propertyPath, $"unexpected '{property.Name}' (it takes {string.Join(", ", keys)})");
            }
            // Position, rotation and scale are looked up with Local in front, the rectangle's own
            // keys under the name written. The result of Find is used unchecked, so every name in
            // the key lists needs a member on the type chosen above.
            var member = members.Find(property.Name is "position" or "rotation" or "scale" ? "Local" + property.Name : property.Name)!;
            var value = property.Name == "scale" && property.Value.ValueKind == JsonValueKind.Number
                ? UniformScale(property.Value, propertyPath)
                : mValues.Read(property.Value, member.Type, propertyPath);
            values.Add(order, new MemberValue(member, value));
        }
        // Applied in a fixed order (anchors and pivot before size and position) whatever the order written.
        node.Placement.AddRange(values.Values);
    }

    /// <summary>
    /// A scale of 2 becomes the vector (2, 2, 2); a scale that is not a bare number goes to the
    /// reader as the member's own type.
    /// </summary>
    ConstantValue UniformScale(JsonElement json, string path)
    {
        var factor = Constant<float>(json, path);
        return new ConstantValue(new System.Numerics.Vector3(factor), path);
    }

    /// <summary>
    /// Looks up $type first, wherever it stands among the properties, since the fields cannot be
    /// read without the class. The loop then deals only with the $ names, and ReadMembers gets the
    /// whole element to read the fields.
    /// </summary>
    ComponentNode ParseComponent(JsonElement json, string path, ObjectNode owner, bool isOverride = false)
    {
        RequireKind(json, JsonValueKind.Object, path, isOverride ? "a component override" : "a component");
        if (!json.TryGetProperty("$type", out var typeName))
        {
            throw Fail(path, "a component needs \"$type\" (its class name)");
        }
        var typePath = JsonPaths.Member(path, "$type");
        var name = typeName.ValueKind == JsonValueKind.String ? typeName.GetString()! : throw Fail(typePath, "expected the component's class name");
        var type = ComponentTypes.Find(name, out var problem) ?? throw Fail(typePath, problem!);
        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw Fail(typePath, "the transform is given by \"transform\" or \"rect\" on the object, not as a component");
        }
        string? overridePath = null;
        if (isOverride)
        {
            // Without $path an override aims at the copied prefab's root, marked by an empty path;
            // null stays reserved for added components.
            overridePath = json.TryGetProperty("$path", out var target) ? RequireString(target, JsonPaths.Member(path, "$path")) : string.Empty;
        }
        var node = new ComponentNode(path, owner, type, overridePath);
        foreach (var property in json.EnumerateObject())
        {
            switch (property.Name)
            {
                case "$type":
                    break;
                case "$path" when isOverride:
                    break;
                case "$id":
                    node.Id = ReadId(property.Value, JsonPaths.Member(path, "$id"));
                    Register(node);
                    break;
                default:
                    if (property.Name.StartsWith('$'))
                    {
                        throw Fail(JsonPaths.Member(path, property.Name), isOverride
                            ? $"unexpected '{property.Name}' (an override takes $path, $type, $id and the fields it changes)"
                            : $"unexpected '{property.Name}' (a component takes $type, $id and its fields)");
                    }
                    break;
            }
        }
        node.Members.AddRange(mValues.ReadMembers(json, type, path));
        return node;
    }

    /// <summary>
    /// Reads the value as T and unwraps it. The cast holds only for types that the reader returns
    /// as a ConstantValue, so use it for plain types such as string, bool, int and float.
    /// </summary>
    T Constant<T>(JsonElement json, string path) => (T)((ConstantValue)mValues.Read(json, typeof(T), path)).Value!;

    string ReadId(JsonElement json, string path) =>
        json.ValueKind == JsonValueKind.String && json.GetString() is { Length: > 0 } id ? id : throw Fail(path, "an id is a non-empty string");

    string RequireName(JsonElement json, string path) =>
        json.ValueKind == JsonValueKind.String && json.GetString() is { Length: > 0 } name ? name : throw Fail(path, "expected an asset name");

    /// <summary>
    /// Unlike ReadId and RequireName, this accepts an empty string, so an empty $path means the
    /// same as leaving it out.
    /// </summary>
    string RequireString(JsonElement json, string path) =>
        json.ValueKind == JsonValueKind.String ? json.GetString()! : throw Fail(path, "expected a string");

    /// <summary>
    /// The node's Id must be set before the call. On a duplicate the error stands at the second
    /// node's id key and names the path of the first, which stays in the table.
    /// </summary>
    void Register(DocumentNode node)
    {
        if (!mIds.TryAdd(node.Id!, node))
        {
            throw Fail(node is ComponentNode ? JsonPaths.Member(node.JsonPath, "$id") : JsonPaths.Member(node.JsonPath, "id"),
                $"the id '{node.Id}' is already used at {mIds[node.Id!].JsonPath}");
        }
    }

    void RequireKind(JsonElement json, JsonValueKind kind, string path, string what)
    {
        if (json.ValueKind != kind)
        {
            throw Fail(path, $"expected {what}");
        }
    }

    /// <summary>Points every reference at its node, and checks that the node can give what the field expects.</summary>
    void Link(List<ObjectNode> roots)
    {
        foreach (var reference in mReferences)
        {
            // FindPath may set PathInsidePrefab, which the check below reads, so the lookup has to
            // come first.
            var target = reference.ByPath ? FindPath(roots, reference) : FindId(reference);
            reference.Target = target;
            if (target is ObjectNode objectNode)
            {
                // An explicit component type wins. Otherwise a field that can hold a GameObject
                // takes the object itself, shown by null, and any other field wants a component of
                // its own type: a Transform field pointing at an object asks for that object's
                // Transform.
                var wanted = reference.ComponentType
                    ?? (reference.MemberType.IsAssignableFrom(typeof(GameObject)) ? null : reference.MemberType);
                // What a copied prefab holds is only known once it is made; the build checks it.
                if (wanted is not null && reference.PathInsidePrefab is null && objectNode.Prefab is null && !HasComponent(objectNode, wanted))
                {
                    throw Fail(reference.JsonPath, $"the object {objectNode.Name} ({objectNode.JsonPath}) has no {wanted.Name}");
                }
                reference.WantedComponent = wanted;
            }
            else
            {
                var component = (ComponentNode)target;
                if (reference.ComponentType is not null)
                {
                    throw Fail(reference.JsonPath, $"'{reference.Key}' is a component; $component applies to objects");
                }
                // A field that can hold a GameObject may name a component by id too; Target stays
                // the component node.
                if (!reference.MemberType.IsAssignableFrom(component.Type) && !reference.MemberType.IsAssignableFrom(typeof(GameObject)))
                {
                    throw Fail(reference.JsonPath, $"'{reference.Key}' is a {component.Type.Name}, not a {reference.MemberType.Name}");
                }
            }
        }
    }

    DocumentNode FindId(ObjectReference reference) =>
        mIds.TryGetValue(reference.Key, out var node) ? node : throw Fail(reference.JsonPath, $"no object or component has the id '{reference.Key}'");

    /// <summary>
    /// The object a path names, walking the names from the roots. A path that goes on inside an object
    /// copied from a prefab (past the children the document adds to it) is finished when the copy exists.
    /// </summary>
    ObjectNode FindPath(List<ObjectNode> roots, ObjectReference reference)
    {
        // Split gives at least one name even for an empty key, so the loop runs and has set found
        // by the time the last line returns it.
        var names = reference.Key.Split('/');
        IEnumerable<ObjectNode> level = roots;
        ObjectNode? found = null;
        for (var i = 0; i < names.Length; i++)
        {
            var name = names[i];
            // Names compare exactly, case included, and an object without a written name has null
            // here and matches nothing. Two hits are enough to tell a unique name from an
            // ambiguous one.
            var matches = level.Where(n => n.Name == name).Take(2).ToList();
            // Children added by the document are tried first. For Menu/Panel/Icon, where Menu is a
            // prefab copy without a written child Panel, the result is Menu and PathInsidePrefab
            // is Panel/Icon.
            if (matches.Count == 0 && found?.Prefab is not null)
            {
                reference.PathInsidePrefab = string.Join('/', names[i..]);
                return found;
            }
            if (matches.Count == 0)
            {
                var unnamed = level.Any(static n => n.Prefab is not null && n.Name is null)
                    ? " (an object copied from a prefab is found by path only when the document names it)"
                    : string.Empty;
                throw Fail(reference.JsonPath, $"no object at the path '{reference.Key}' ('{name}' not found{(found is null ? " among the roots" : $" under {found.Name}")}){unnamed}");
            }
            if (matches.Count > 1)
            {
                throw Fail(reference.JsonPath, $"the path '{reference.Key}' is ambiguous: two objects are called '{name}'; give one an id");
            }
            found = matches[0];
            level = found.Children;
        }
        return found!;
    }

    /// <summary>
    /// Answers from the document alone, so Link skips it for prefab copies. A Transform counts as
    /// present on every object, a RectTransform only with "rect"; for other types a subclass
    /// satisfies its base class.
    /// </summary>
    static bool HasComponent(ObjectNode node, Type type) =>
        type == typeof(Transform) || (type == typeof(UI.RectTransform) && node.IsRect) || node.Components.Exists(c => type.IsAssignableFrom(c.Type));
}
