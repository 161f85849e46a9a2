using System.Text;

namespace Engine;

/// <summary>
/// A prefab or scene written as JSON: an object tree with names, active flags, layers, transforms or
/// UI rectangles, and components with their fields. Parsing checks the whole document except the
/// assets (which <see cref="AssetReferences"/> lists); building asks an <see cref="IAssetResolver"/>
/// for them. Either step fails with an <see cref="ObjectDocumentException"/> naming the file and the
/// JSON path, and a failing build leaves nothing behind.
/// </summary>
public sealed class ObjectDocument
{
    readonly ParsedDocument mParsed;

    ObjectDocument(ParsedDocument parsed)
    {
        mParsed = parsed;
        AssetNames = [.. parsed.Assets.Select(static a => a.Name).Distinct(StringComparer.Ordinal)];
    }

    /// <summary>Reads a document; <paramref name="fileName"/> is only used in error messages.</summary>
    public static ObjectDocument Parse(string fileName, ReadOnlyMemory<byte> utf8Json)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return new ObjectDocument(DocumentParser.Parse(fileName, utf8Json));
    }

    public static ObjectDocument Parse(string fileName, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Parse(fileName, Encoding.UTF8.GetBytes(json));
    }

    public static ObjectDocument Load(string path) => Parse(path, File.ReadAllBytes(path));

    /// <summary>
    /// Refuses documents that need themselves through the assets they name (a prefab copying a prefab that
    /// copies the first, or naming itself): the error names the file and the path of the name that closes
    /// the circle. <paramref name="documents"/> maps asset names to their documents.
    /// </summary>
    public static void CheckCycles(IReadOnlyDictionary<string, ObjectDocument> documents)
    {
        ArgumentNullException.ThrowIfNull(documents);
        PrefabCycles.Check(documents);
    }

    public string FileName => mParsed.FileName;

    public ObjectDocumentKind Kind => mParsed.Kind;

    /// <summary>Every asset named in the document, with the type expected and where it stands, in document order.</summary>
    public IReadOnlyList<AssetReference> AssetReferences => mParsed.Assets;

    /// <summary>The distinct asset names, in order of first mention.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    /// <summary>
    /// The plain values (texts, numbers, flags, enumeration members) the document gives the member
    /// <paramref name="member"/> of components of <paramref name="componentType"/> or its subclasses, overrides
    /// included, in document order: for tools that check what the fields name before anything is built.
    /// </summary>
    public IReadOnlyList<DocumentValue> ValuesOf(Type componentType, string member)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentNullException.ThrowIfNull(member);
        var values = new List<DocumentValue>();
        var pending = new Stack<ObjectNode>(mParsed.Roots.Reverse());
        while (pending.TryPop(out var node))
        {
            foreach (var component in node.Components.Where(c => componentType.IsAssignableFrom(c.Type)))
            {
                foreach (var set in component.Members.Where(m => m.Member.Name == member && m.Value is ConstantValue))
                {
                    values.Add(new DocumentValue(component.Type, set.Value.JsonPath, ((ConstantValue)set.Value).Value));
                }
            }
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                pending.Push(node.Children[i]);
            }
        }
        return values;
    }

    /// <summary>
    /// Builds a prefab's object tree as a template: in no scene, neither updated nor drawn. Copies made
    /// with <see cref="EngineObject.Instantiate(GameObject, Transform?, bool)"/> go to the active scene.
    /// </summary>
    public GameObject CreateTemplate(IAssetResolver assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (Kind != ObjectDocumentKind.Prefab)
        {
            throw new InvalidOperationException($"{FileName} is a scene, not a prefab.");
        }
        return DocumentBuild.Run(mParsed, assets)[0];
    }

    /// <summary>Builds a prefab and places a copy in the active scene (or under <paramref name="parent"/>).</summary>
    public GameObject Instantiate(IAssetResolver assets, Transform? parent = null)
    {
        var template = CreateTemplate(assets);
        try
        {
            return EngineObject.Instantiate(template, parent);
        }
        finally
        {
            EngineObject.DestroyImmediate(template);
        }
    }

    /// <summary>A description that loads this scene under <paramref name="sceneName"/>, single or additive.</summary>
    public SceneDescription CreateSceneDescription(string sceneName, IAssetResolver assets)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentNullException.ThrowIfNull(assets);
        if (Kind != ObjectDocumentKind.Scene)
        {
            throw new InvalidOperationException($"{FileName} is a prefab, not a scene.");
        }
        return new SceneDescription(sceneName, scene => BuildScene(scene, assets), FileName);
    }

    /// <summary>Makes the scene loadable by name through <see cref="SceneManager.LoadScene(string, LoadSceneMode)"/>.</summary>
    public SceneDescription RegisterScene(string sceneName, IAssetResolver assets)
    {
        var description = CreateSceneDescription(sceneName, assets);
        SceneManager.Register(description);
        return description;
    }

    void BuildScene(Scene scene, IAssetResolver assets)
    {
        // Built whole as templates first, so a failing document adds nothing to the scene.
        foreach (var root in DocumentBuild.Run(mParsed, assets))
        {
            root.MoveRootToScene(scene);
        }
    }
}
