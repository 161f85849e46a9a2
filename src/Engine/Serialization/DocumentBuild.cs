/*
 * Turns a parsed document into GameObject trees in passes that share the state of one instance.
 * Run calls Make for each root; Make recurses through the children and records objects and
 * components in mMade and the components again, in order, in mComponents. SetFields and
 * NotifyDeserialized then walk mComponents, so neither starts before the whole tree stands. Member
 * values receive the build itself, which gives them Made, ResolveAsset and Fail. Failures detected
 * here become an ObjectDocumentException with the file name and a JSON path.
 */
using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Makes the object trees of a document as templates (in no scene, so no hook runs): first every
/// object with its placement and components, then every field (so references reach objects made
/// later in the document), then the deserialization hooks. A failure destroys what was made.
/// </summary>
internal sealed class DocumentBuild
{
    /// <summary>
    /// File names of the builds under way on this thread, outermost first. It starts as null on
    /// each thread, so Run creates the list on first use instead of relying on an initializer.
    /// </summary>
    [ThreadStatic]
    static List<string>? mBuilding;

    readonly ParsedDocument mDocument;
    readonly IAssetResolver mAssets;
    /// <summary>
    /// Keyed by node identity, so two nodes with equal content keep separate entries. Holds object
    /// nodes and component nodes alike.
    /// </summary>
    readonly Dictionary<DocumentNode, EngineObject> mMade = new(ReferenceEqualityComparer.Instance);
    readonly List<(ComponentNode Node, Component Component)> mComponents = [];
    readonly List<GameObject> mRoots = [];

    DocumentBuild(ParsedDocument document, IAssetResolver assets)
    {
        mDocument = document;
        mAssets = assets;
    }

    public static List<GameObject> Run(ParsedDocument document, IAssetResolver assets)
    {
        // A prefab that needs itself (copies or names itself, directly or through others) would never finish: the resolver
        // builds the prefabs a document copies while this build waits, so the chain is on this thread.
        var building = mBuilding ??= [];
        if (building.Contains(document.FileName, StringComparer.Ordinal))
        {
            // With a, b and c under way and b asked for again, a is skipped and the chain reads "b
            // → c → b".
            var chain = string.Join(" → ", building.SkipWhile(f => f != document.FileName).Append(document.FileName));
            throw new ObjectDocumentException(document.FileName, "$", $"the prefab needs itself to be built ({chain})");
        }
        var build = new DocumentBuild(document, assets);
        // Pushed only after the check, and popped in the finally block so that a failed build does
        // not block a later one of the same document. Nested builds have removed their own names
        // by then, so the last entry is this one.
        building.Add(document.FileName);
        try
        {
            foreach (var root in document.Roots)
            {
                build.Make(root, null);
            }
            build.SetFields();
            build.NotifyDeserialized();
            return build.mRoots;
        }
        catch
        {
            foreach (var root in build.mRoots)
            {
                EngineObject.DestroyImmediate(root);
            }
            throw;
        }
        finally
        {
            building.RemoveAt(building.Count - 1);
        }
    }

    public ObjectDocumentException Fail(string path, string problem, Exception? inner = null) => new(mDocument.FileName, path, problem, inner);

    /// <summary>
    /// Throws when Make has not reached the node yet, so references to later nodes can be resolved
    /// only from SetFields onwards.
    /// </summary>
    public EngineObject Made(DocumentNode node) => mMade[node];

    public object ResolveAsset(string name, Type type, string path)
    {
        object? asset;
        try
        {
            // An ObjectDocumentException passes through unwrapped, so a failure inside a nested
            // document keeps its own file name and path.
            asset = mAssets.ResolveAsset(name, type);
        }
        catch (Exception exception) when (exception is not ObjectDocumentException)
        {
            throw Fail(path, $"the asset '{name}' could not be loaded: {exception.Message}", exception);
        }
        if (asset is null)
        {
            throw Fail(path, $"no asset '{name}' ({type.Name})");
        }
        return type.IsInstanceOfType(asset) ? asset : throw Fail(path, $"the asset '{name}' is a {asset.GetType().Name}, not a {type.Name}");
    }

    GameObject Make(ObjectNode node, GameObject? parent)
    {
        // A prefab copy keeps the name it came with unless the node gives one, which is set below.
        var gameObject = node.Prefab is null ? GameObject.CreateTemplate(node.Name ?? "GameObject") : CopyPrefab(node.Prefab);
        if (parent is null)
        {
            // Recorded before the remaining steps can fail, so that the cleanup in Run also
            // destroys a half-made root.
            mRoots.Add(gameObject);
        }
        else
        {
            gameObject.Transform.SetParent(parent.Transform, false);
        }
        mMade[node] = gameObject;
        if (node.Name is not null)
        {
            gameObject.Name = node.Name;
        }
        if (node.Layer is { } layer)
        {
            gameObject.Layer = layer;
        }
        // Must come before ApplyPlacement, which chooses its handling by the type of the transform
        // it is given.
        if (node.IsRect && gameObject.Transform is not UI.RectTransform)
        {
            gameObject.AddComponent<UI.RectTransform>();
        }
        ApplyPlacement(node.Placement, gameObject.Transform);
        foreach (var componentNode in node.Components)
        {
            // A null override path adds a new component; any other, even an empty one, picks a
            // component the copy already has. The document's own children are attached later, so a
            // path here cannot reach them.
            var component = componentNode.OverridePath is null ? AddComponent(gameObject, componentNode) : FindOverridden(gameObject, componentNode);
            mMade[componentNode] = component;
            mComponents.Add((componentNode, component));
        }
        foreach (var child in node.Children)
        {
            Make(child, gameObject);
        }
        // Left out of the document, the active state stays as created or copied.
        if (node.Active is { } active)
        {
            gameObject.SetActive(active);
        }
        return gameObject;
    }

    /// <summary>The transform's values in their fixed order; a rectangle's two anchors (which come first) are set together.</summary>
    void ApplyPlacement(List<MemberValue> placement, Transform transform)
    {
        var rest = placement;
        if (transform is UI.RectTransform rect)
        {
            // One anchor at a time could turn the rectangle inside out on the way (and warn about it).
            var min = Anchor(placement, nameof(UI.RectTransform.AnchorMin));
            var max = Anchor(placement, nameof(UI.RectTransform.AnchorMax));
            if (min is not null || max is not null)
            {
                // An anchor the document leaves out keeps its current value. Both are then dropped
                // from the rest, so they are not applied a second time.
                rect.SetAnchors(min ?? rect.AnchorMin, max ?? rect.AnchorMax);
                rest = placement.FindAll(static m => m.Member.Name is not (nameof(UI.RectTransform.AnchorMin) or nameof(UI.RectTransform.AnchorMax)));
            }
        }
        foreach (var member in rest)
        {
            member.Apply(this, transform);
        }
    }

    /// <summary>
    /// Null means the document does not set this anchor, which keeps it distinct from a written (0,
    /// 0).
    /// </summary>
    Vector2? Anchor(List<MemberValue> placement, string name) =>
        placement.Find(m => m.Member.Name == name) is { } member ? (Vector2)member.Value.Build(this, null)! : null;

    /// <summary>A copy of a prefab named by the document, itself a template until the whole document is built.</summary>
    GameObject CopyPrefab(AssetValue prefab)
    {
        // This call may start another Run on the same thread, which is where a prefab that needs
        // itself is caught. The cast holds because ResolveAsset has checked the type.
        var template = (GameObject)ResolveAsset(prefab.Name, typeof(GameObject), prefab.JsonPath);
        return ObjectCloner.CloneAsTemplate(template);
    }

    Component AddComponent(GameObject gameObject, ComponentNode node)
    {
        try
        {
            return gameObject.AddComponent(node.Type);
        }
        catch (Exception exception) when (exception is InvalidOperationException or ArgumentException or System.Reflection.TargetInvocationException or MissingMethodException)
        {
            // The inner message is preferred because a TargetInvocationException only says that
            // the invoked code threw.
            throw Fail(node.JsonPath, $"a {node.Type.Name} could not be added: {(exception.InnerException ?? exception).Message}", exception);
        }
    }

    Component FindOverridden(GameObject copy, ComponentNode node)
    {
        // An empty path means the root of the copy; otherwise the path is followed from that root.
        var target = node.OverridePath!.Length == 0 ? copy.Transform : copy.Transform.Find(node.OverridePath);
        if (target is null)
        {
            throw Fail(JsonPaths.Member(node.JsonPath, "$path"), $"the prefab copied as {copy.Name} has no object '{node.OverridePath}'");
        }
        return target.GameObject.GetComponent(node.Type) ?? throw Fail(node.JsonPath, $"{target.GameObject.Name} has no {node.Type.Name} to override");
    }

    void SetFields()
    {
        foreach (var (node, component) in mComponents)
        {
            foreach (var member in node.Members)
            {
                member.Apply(this, component);
            }
        }
    }

    /// <summary>
    /// Needs the fields of all components set, as a hook may look at other objects. For one
    /// component the check comes before the hook, so rejected fields never reach its
    /// OnAfterDeserialize; hooks of earlier components have already run by then.
    /// </summary>
    void NotifyDeserialized()
    {
        foreach (var (node, component) in mComponents)
        {
            if (component is IWrittenFieldsCheck check)
            {
                try
                {
                    // Only a FormatException counts as a fault in the document here; other
                    // exceptions leave unwrapped, unlike those from the hook below.
                    check.CheckWrittenFields();
                }
                catch (FormatException exception)
                {
                    throw Fail(node.JsonPath, $"{node.Type.Name}: {exception.Message}", exception);
                }
            }
            if (component is ISerializationCallbackReceiver receiver)
            {
                try
                {
                    receiver.OnAfterDeserialize();
                }
                catch (Exception exception)
                {
                    throw Fail(node.JsonPath, $"{node.Type.Name}.OnAfterDeserialize failed: {exception.Message}", exception);
                }
            }
        }
    }
}
