/*
 * Checks that a faulty object document is refused with an error naming the file, the JSON path and
 * the problem. Mistakes in the text itself, including unknown ids and object paths, are found by
 * Parse. Missing assets and failing hooks only show when the document is built, so those cases
 * parse first and are then instantiated as a prefab and loaded as a scene. Both theories take rows
 * of JSON text, expected path and a fragment of the problem, and the build theory also checks that
 * nothing half-made remains.
 */
namespace Engine.Tests.Serialization;

public sealed class DocumentErrorTests : IDisposable
{
    readonly EngineLoop mEngine = new();

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// With two dollar signs, double braces insert a value and single ones are plain JSON. The
    /// first component therefore sits at $.prefab.components[0] and the first child at
    /// $.prefab.children[0], the prefixes used in the rows.
    /// </summary>
    static string Prefab(string components, string children = "") =>
        $$"""{ "prefab": { "name": "root", "components": [ {{components}} ], "children": [ {{children}} ] } }""";

    /// <summary>
    /// The path leads to the offending value, as in Numbers[1] for the second element of a list.
    /// Something missing is reported at its container, so a component without "$type" gives
    /// components[0], and text that is not valid JSON gives only "$". Several rows sit just past a
    /// limit: 32 for a layer that may be 0 to 31, 256 for a Byte that ends at 255, and 1e39 for a
    /// Single that ends near 3.4e38.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "{ \"prefab\": { \"name\": \"root\", } ", "$", "not valid JSON (line 1" },
        { "[]", "$", "a document is an object" },
        { "{ \"prefab\": {}, \"scene\": [] }", "$.scene", "either a prefab or a scene" },
        { "{ \"objects\": [] }", "$.objects", "unexpected 'objects'" },
        { "{ \"prefab\": { \"name\": \"a\", \"name\": \"b\" } }", "$", "not valid JSON" },
        { "{ \"prefab\": { \"nmae\": \"a\" } }", "$.prefab.nmae", "unexpected 'nmae'" },
        { "{ \"prefab\": { \"layer\": 32 } }", "$.prefab.layer", "a layer is 0 to 31" },
        { "{ \"prefab\": { \"transform\": {}, \"rect\": {} } }", "$.prefab.rect", "either \"transform\" or \"rect\"" },
        { "{ \"prefab\": { \"rect\": { \"size\": [1, 2] } } }", "$.prefab.rect.size", "unexpected 'size'" },
        { "{ \"prefab\": { \"transform\": { \"position\": [1, 2] } } }", "$.prefab.transform.position", "expected 3 numbers, got 2" },
        { Prefab("{ \"Count\": 1 }"), "$.prefab.components[0]", "needs \"$type\"" },
        { Prefab("{ \"$type\": \"NoSuchThing\" }"), "$.prefab.components[0].$type", "unknown component 'NoSuchThing'" },
        { Prefab("{ \"$type\": \"Transform\" }"), "$.prefab.components[0].$type", "given by \"transform\" or \"rect\"" },
        { Prefab("{ \"$type\": \"Sample\", \"Cuont\": 1 }"), "$.prefab.components[0].Cuont", "Sample has no field 'Cuont' (fields: Anything" },
        { Prefab("{ \"$type\": \"Sample\", \"Unreadable\": 1 }"), "$.prefab.components[0].Unreadable", "Sample has no field 'Unreadable'" },
        { Prefab("{ \"$type\": \"Sample\", \"Count\": \"3\" }"), "$.prefab.components[0].Count", "expected a number (Int32), got the string \"3\"" },
        { Prefab("{ \"$type\": \"Sample\", \"Count\": 1.5 }"), "$.prefab.components[0].Count", "expected a whole number (Int32), got 1.5" },
        { Prefab("{ \"$type\": \"Sample\", \"Small\": 256 }"), "$.prefab.components[0].Small", "256 is out of the range of a Byte" },
        { Prefab("{ \"$type\": \"Sample\", \"Ratio\": 1e39 }"), "$.prefab.components[0].Ratio", "out of the range of a Single" },
        { Prefab("{ \"$type\": \"Sample\", \"Flag\": 1 }"), "$.prefab.components[0].Flag", "expected true or false" },
        { Prefab("{ \"$type\": \"Sample\", \"Count\": null }"), "$.prefab.components[0].Count", "expected Int32, got null" },
        { Prefab("{ \"$type\": \"Sample\", \"Kind\": \"Numbr\" }"), "$.prefab.components[0].Kind", "'Numbr' is not a PairKind (members: SceneObject, String, Number)" },
        { Prefab("{ \"$type\": \"Sample\", \"Kind\": 5 }"), "$.prefab.components[0].Kind", "5 is not a PairKind" },
        { Prefab("{ \"$type\": \"Sample\", \"Edges\": 8 }"), "$.prefab.components[0].Edges", "8 is not a Sides" },
        { Prefab("{ \"$type\": \"Sample\", \"Tint\": \"#ff00\" }"), "$.prefab.components[0].Tint", "expected a colour \"#rrggbb\" or \"#rrggbbaa\"" },
        { Prefab("{ \"$type\": \"Sample\", \"Tint\": \"red\" }"), "$.prefab.components[0].Tint", "expected a colour" },
        { Prefab("{ \"$type\": \"Sample\", \"Offset\": { \"z\": 1 } }"), "$.prefab.components[0].Offset.z", "unexpected 'z'" },
        { Prefab("{ \"$type\": \"Sample\", \"Numbers\": [1, \"2\"] }"), "$.prefab.components[0].Numbers[1]", "expected a number" },
        { Prefab("{ \"$type\": \"Sample\", \"Names\": \"a\" }"), "$.prefab.components[0].Names", "expected a list of String" },
        { Prefab("{ \"$type\": \"Sample\", \"Fields\": [ { \"K\": \"a\", \"X\": 1 } ] }"), "$.prefab.components[0].Fields[0].X", "Pair has no field 'X'" },
        { Prefab("{ \"$type\": \"Sample\", \"Fields\": [ { \"K\": \"a\", \"T\": \"Table\" } ] }"), "$.prefab.components[0].Fields[0].T", "'Table' is not a PairKind" },
        { Prefab("{ \"$type\": \"Sample\", \"Target\": { \"$ref\": \"nobody\" } }"), "$.prefab.components[0].Target", "no object or component has the id 'nobody'" },
        { Prefab("{ \"$type\": \"Sample\", \"Fields\": [ { \"V\": { \"$ref\": \"gone\" } } ] }"), "$.prefab.components[0].Fields[0].V", "no object or component has the id 'gone'" },
        { Prefab("{ \"$type\": \"Sample\", \"Target\": { \"$path\": \"root/missing\" } }"), "$.prefab.components[0].Target", "no object at the path 'root/missing' ('missing' not found under root)" },
        { Prefab("{ \"$type\": \"Sample\", \"Target\": { \"$path\": \"other\" } }"), "$.prefab.components[0].Target", "'other' not found among the roots" },
        { Prefab("{ \"$type\": \"Sample\", \"Target\": { \"$path\": \"root/twin\" } }", "{ \"name\": \"twin\" }, { \"name\": \"twin\" }"), "$.prefab.components[0].Target", "ambiguous: two objects are called 'twin'" },
        { Prefab("{ \"$type\": \"Sample\", \"Picture\": { \"$path\": \"root/plain\" } }", "{ \"name\": \"plain\" }"), "$.prefab.components[0].Picture", "the object plain ($.prefab.children[0]) has no Image" },
        { Prefab("{ \"$type\": \"Sample\", \"$id\": \"s\", \"Picture\": { \"$ref\": \"s\" } }"), "$.prefab.components[0].Picture", "'s' is a Sample, not a Image" },
        { Prefab("{ \"$type\": \"Sample\", \"Icon\": { \"$ref\": \"x\" } }"), "$.prefab.components[0].Icon", "a Sprite is an asset" },
        { Prefab("{ \"$type\": \"Sample\", \"Target\": { \"$ref\": \"a\", \"$path\": \"b\" } }"), "$.prefab.components[0].Target.$path", "takes one of $ref, $path and $asset" },
        { Prefab("{ \"$type\": \"Sample\", \"Target\": { \"$id\": \"a\" } }"), "$.prefab.components[0].Target.$id", "unexpected '$id' in a reference" },
        { Prefab("{ \"$type\": \"Sample\", \"Margin\": { \"$asset\": \"m\" } }"), "$.prefab.components[0].Margin", "Padding is a record, not a reference" },
        { Prefab("{ \"$type\": \"Sample\", \"$id\": \"x\" }, { \"$type\": \"Sample\", \"$id\": \"x\" }"), "$.prefab.components[1].$id", "the id 'x' is already used at $.prefab.components[0]" },
        { Prefab("{ \"$type\": \"Sample\", \"$enabled\": false }"), "$.prefab.components[0].$enabled", "unexpected '$enabled'" },
    };

    /// <summary>
    /// Parse alone has to fail; no asset table is involved. The message must begin with file name
    /// and path, so that it can be understood without reading the error's separate properties.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_names_the_file_and_the_json_path(string json, string path, string problem)
    {
        var error = Assert.Throws<ObjectDocumentException>(() => ObjectDocument.Parse("ui/broken.json", json));
        Assert.Equal("ui/broken.json", error.FileName);
        Assert.Equal(path, error.JsonPath);
        Assert.Contains(problem, error.Problem, StringComparison.Ordinal);
        Assert.StartsWith($"ui/broken.json: {path}: ", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These documents are well formed, and their faults depend on the asset table or on component
    /// code. "ui/text" is in the table but holds a TextAsset, and a Sprite field reports it in the
    /// same words as a name that does not exist.
    /// </summary>
    public static TheoryData<string, string, string> BuildMistakes => new()
    {
        { Prefab("{ \"$type\": \"Sample\", \"Icon\": \"ui/none\" }"), "$.prefab.components[0].Icon", "no asset 'ui/none' (Sprite)" },
        { Prefab("{ \"$type\": \"Sample\", \"Icon\": \"ui/text\" }"), "$.prefab.components[0].Icon", "no asset 'ui/text' (Sprite)" },
        { Prefab("{ \"$type\": \"Sample\", \"Frames\": [\"ui/star\", \"ui/none\"] }"), "$.prefab.components[0].Frames[1]", "no asset 'ui/none'" },
        { Prefab("{ \"$type\": \"Sample\" }", "{ \"name\": \"c\", \"components\": [ { \"$type\": \"Image\", \"Sprite\": \"ui/none\" } ] }"), "$.prefab.children[0].components[0].Sprite", "no asset 'ui/none'" },
        { Prefab("{ \"$type\": \"Faulty\" }"), "$.prefab.components[0]", "Faulty.OnAfterDeserialize failed: the fields do not add up" },
    };

    /// <summary>A component whose deserialization hook refuses its fields.</summary>
    public sealed class Faulty : Component, ISerializationCallbackReceiver
    {
        public void OnBeforeSerialize()
        {
        }

        /// <summary>
        /// The build must turn this into an ObjectDocumentException that keeps the message and adds
        /// the type, the hook's name and the component's path.
        /// </summary>
        public void OnAfterDeserialize() => throw new InvalidOperationException("the fields do not add up");
    }

    [Theory]
    [MemberData(nameof(BuildMistakes))]
    public void A_build_that_fails_names_the_path_and_leaves_nothing_behind(string json, string path, string problem)
    {
        var assets = Assets.Table(("ui/star", Assets.MakeSprite("ui/star")), ("ui/text", new TextAsset("ui/text", "hello")));
        var document = ObjectDocument.Parse("ui/broken.json", json);
        // Creating a scene gives the prefab's objects a place to go, so the root count of 0 after
        // the failure shows that they were removed again.
        var scene = SceneManager.CreateScene("main");

        var error = Assert.Throws<ObjectDocumentException>(() => document.Instantiate(assets));
        Assert.Equal(path, error.JsonPath);
        Assert.Contains(problem, error.Problem, StringComparison.Ordinal);
        Assert.Equal(0, scene.RootCount);

        // Turns the prefab text into a scene with one root. The opening { "prefab": { becomes {
        // "scene": [ {, the last closing brace is cut off, and "] }" closes the list and the
        // document, so the root object itself is unchanged.
        var sceneJson = json.Replace("{ \"prefab\": {", "{ \"scene\": [ {", StringComparison.Ordinal)[..^1] + "] }";
        // The pattern "is var _" matches any value, so the condition goes on to LoadScene, and
        // both calls fit into one expression. The scene is loaded additively, so "main" stays
        // loaded alongside the attempt.
        var sceneError = Assert.Throws<ObjectDocumentException>(() => ObjectDocument.Parse("broken.scene.json", sceneJson).RegisterScene("broken", assets) is var _ && SceneManager.LoadScene("broken", LoadSceneMode.Additive) is null);
        // Scene roots form a list, so only the start of the path differs:
        // $.prefab.components[0].Icon becomes $.scene[0].components[0].Icon.
        Assert.Equal(path.Replace("$.prefab", "$.scene[0]", StringComparison.Ordinal), sceneError.JsonPath);
        // The failed scene must not be findable by name, and the scene that was active before must
        // still be active.
        Assert.Null(SceneManager.GetSceneByName("broken"));
        Assert.Same(scene, SceneManager.GetActiveScene());
    }
}
