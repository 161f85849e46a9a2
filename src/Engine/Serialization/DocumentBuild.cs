namespace Engine;

/// <summary>
/// Makes the object trees of a document as templates (in no scene, so no hook runs): first every
/// object with its placement and components, then every field (so references reach objects made
/// later in the document), then the deserialization hooks. A failure destroys what was made.
/// </summary>
internal sealed class DocumentBuild
{
    readonly ParsedDocument mDocument;
    readonly IAssetResolver mAssets;
    readonly Dictionary<DocumentNode, EngineObject> mMade = new(ReferenceEqualityComparer.Instance);
    readonly List<(ComponentNode Node, Component Component)> mComponents = [];

    DocumentBuild(ParsedDocument document, IAssetResolver assets)
    {
        mDocument = document;
        mAssets = assets;
    }

    public static List<GameObject> Run(ParsedDocument document, IAssetResolver assets)
    {
        var build = new DocumentBuild(document, assets);
        var roots = new List<GameObject>();
        try
        {
            foreach (var root in document.Roots)
            {
                roots.Add(build.Make(root, null));
            }
            build.SetFields();
            build.NotifyDeserialized();
            return roots;
        }
        catch
        {
            foreach (var root in roots)
            {
                EngineObject.DestroyImmediate(root);
            }
            throw;
        }
    }

    public ObjectDocumentException Fail(string path, string problem, Exception? inner = null) => new(mDocument.FileName, path, problem, inner);

    public EngineObject Made(DocumentNode node) => mMade[node];

    public object ResolveAsset(string name, Type type, string path)
    {
        object? asset;
        try
        {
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
        var gameObject = GameObject.CreateTemplate(node.Name);
        if (parent is not null)
        {
            gameObject.Transform.SetParent(parent.Transform, false);
        }
        mMade[node] = gameObject;
        gameObject.Layer = node.Layer;
        if (node.IsRect)
        {
            gameObject.AddComponent<UI.RectTransform>();
        }
        foreach (var member in node.Placement)
        {
            member.Apply(this, gameObject.Transform);
        }
        foreach (var componentNode in node.Components)
        {
            Component component;
            try
            {
                component = gameObject.AddComponent(componentNode.Type);
            }
            catch (Exception exception) when (exception is InvalidOperationException or ArgumentException or System.Reflection.TargetInvocationException or MissingMethodException)
            {
                throw Fail(componentNode.JsonPath, $"a {componentNode.Type.Name} could not be added: {(exception.InnerException ?? exception).Message}", exception);
            }
            mMade[componentNode] = component;
            mComponents.Add((componentNode, component));
        }
        foreach (var child in node.Children)
        {
            Make(child, gameObject);
        }
        if (!node.Active)
        {
            gameObject.SetActive(false);
        }
        return gameObject;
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

    void NotifyDeserialized()
    {
        foreach (var (node, component) in mComponents)
        {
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
