/*
 * Tests prefabs whose documents copy other prefabs, with overrides, added children and references
 * that reach into the copies. DocumentResolver connects the documents: building one asks the
 * resolver for the prefabs it copies, and the resolver builds those the same way. Mistakes visible
 * in one document are refused by Parse, those that depend on the copied prefab by CreateTemplate.
 * Prefabs that need themselves are refused both by a check over all parsed documents and during a
 * build.
 */
using Engine.UI;

namespace Engine.Tests.Serialization;

public sealed class NestedPrefabTests : IDisposable
{
    /// <summary>
    /// The button refers to its own Image by id, which lets the tests check that each copy's
    /// TargetGraphic is the copy's Image.
    /// </summary>
    const string BUTTON = """
        {
          "prefab": {
            "name": "Button", "rect": { "sizeDelta": [120, 40] },
            "components": [ { "$type": "Image", "$id": "bg" }, { "$type": "Button", "TargetGraphic": { "$ref": "bg" } } ],
            "children": [ { "name": "Label", "rect": {}, "components": [ { "$type": "Text", "Content": "Button" } ] } ]
          }
        }
        """;

    /// <summary>
    /// Copies the button twice. OK is moved and gains a Badge child; Cancel is inactive, gains a
    /// Probe and turns its Image red. An override may also give a component inside the copy an id,
    /// as "cancelText" does, so that the dialog can refer to it.
    /// </summary>
    const string DIALOG = """
        {
          "prefab": {
            "name": "Dialog", "rect": {},
            "components": [ {
              "$type": "Sample",
              "Target": { "$ref": "ok" },
              "Picture": { "$path": "Dialog/Cancel" },
              "Fields": [
                { "K": "okLabel", "V": { "$path": "Dialog/OK/Label", "$component": "Text" } },
                { "K": "cancelLabel", "V": { "$ref": "cancelText" } },
                { "K": "badge", "V": { "$path": "Dialog/OK/Badge" } }
              ]
            } ],
            "children": [
              { "prefab": "ui/button", "name": "OK", "id": "ok", "rect": { "anchoredPosition": [-70, 0] },
                "overrides": [ { "$path": "Label", "$type": "Text", "Content": "确定" } ],
                "children": [ { "name": "Badge" } ] },
              { "prefab": "ui/button", "name": "Cancel", "active": false,
                "overrides": [ { "$path": "Label", "$type": "Text", "$id": "cancelText", "Content": "取消" }, { "$type": "Image", "Color": "#ff0000" } ],
                "components": [ { "$type": "Probe" } ] }
            ]
          }
        }
        """;

    /// <summary>Builds prefabs from their documents on first request and keeps the templates, as a bundle does.</summary>
    sealed class DocumentResolver(params (string Name, string Json)[] documents) : IAssetResolver
    {
        /// <summary>
        /// Holds finished templates by name, so repeated requests return the same instance and
        /// Builds counts only real builds.
        /// </summary>
        readonly Dictionary<string, GameObject> mTemplates = [];

        public int Builds { get; private set; }

        /// <summary>
        /// Returns the kept template or builds it, passing itself on so that nested prefabs come
        /// back through this method. An unknown name gives null, which the build reports as a
        /// missing asset. The requested type is not looked at.
        /// </summary>
        public object? ResolveAsset(string name, Type type)
        {
            if (mTemplates.TryGetValue(name, out var template))
            {
                return template;
            }
            // When no document matches, FirstOrDefault gives a default tuple whose Json is null.
            var json = documents.FirstOrDefault(d => d.Name == name).Json;
            if (json is null)
            {
                return null;
            }
            Builds++;
            // The template is stored only after its build has finished. A prefab that needs itself
            // therefore never finds itself here, and the nested CreateTemplate has to notice the
            // cycle.
            return mTemplates[name] = ObjectDocument.Parse(name + ".json", json).CreateTemplate(this);
        }
    }

    readonly EngineLoop mEngine = new();
    readonly List<string> mJournal = [];

    public NestedPrefabTests() => Probe.CurrentJournal = mJournal;

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void A_prefab_copies_another_with_overrides_and_references_into_the_copy()
    {
        var resolver = new DocumentResolver(("ui/button", BUTTON), ("ui/dialog", DIALOG));
        var dialog = (GameObject)resolver.ResolveAsset("ui/dialog", typeof(GameObject))!;
        var button = (GameObject)resolver.ResolveAsset("ui/button", typeof(GameObject))!;

        // The button is requested three times, by OK, by Cancel and directly, but built once; the
        // dialog is the other build.
        Assert.Equal(2, resolver.Builds);
        Assert.Empty(mJournal);
        var ok = dialog.Transform.GetChild(0);
        var cancel = dialog.Transform.GetChild(1);
        Assert.Equal(["OK", "Cancel"], dialog.Transform.GetChildren().Select(static t => t.GameObject.Name));
        Assert.True(ok.GameObject.IsTemplate);
        Assert.Equal(-70, ((RectTransform)ok).AnchoredPosition.X);
        // The dialog gives OK only an anchored position, so the width of 120 comes from the button
        // document.
        Assert.Equal(120, ((RectTransform)ok).SizeDelta.X);
        Assert.Equal("确定", ok.Find("Label")!.GetComponent<Text>()!.Content);
        Assert.Equal("取消", cancel.Find("Label")!.GetComponent<Text>()!.Content);
        // Overrides change the copy; the label of the button template itself still reads "Button".
        Assert.Equal("Button", button.Transform.Find("Label")!.GetComponent<Text>()!.Content);
        Assert.Equal(Color.Red, cancel.GetComponent<Image>()!.Color);
        Assert.Equal(Color.White, ok.GetComponent<Image>()!.Color);
        Assert.Same(ok.GetComponent<Image>(), ok.GetComponent<Button>()!.TargetGraphic);
        Assert.False(cancel.GameObject.ActiveSelf);
        Assert.NotNull(cancel.GetComponent<Probe>());
        // Children added by the dialog come after those copied from the button.
        Assert.Equal(["Label", "Badge"], ok.GetChildren().Select(static t => t.GameObject.Name));

        var sample = dialog.GetComponent<Sample>()!;
        Assert.Same(ok.GameObject, sample.Target);
        Assert.Same(cancel.GetComponent<Image>(), sample.Picture);
        Assert.Same(ok.Find("Label")!.GetComponent<Text>(), sample.ByKey["okLabel"].V);
        Assert.Same(cancel.Find("Label")!.GetComponent<Text>(), sample.ByKey["cancelLabel"].V);
        Assert.Same(ok.Find("Badge")!.GameObject, sample.ByKey["badge"].V);

        SceneManager.CreateScene("main");
        var copy = EngineObject.Instantiate(dialog);
        // Instantiating the dialog copies the nested copies too, and the reference must follow to
        // the new label.
        Assert.Same(copy.Transform.GetChild(0).Find("Label")!.GetComponent<Text>(), copy.GetComponent<Sample>()!.ByKey["okLabel"].V);
        // The only Probe sits on Cancel, which is inactive, so even the live copy writes nothing.
        Assert.Empty(mJournal);
    }

    /// <summary>
    /// Each row holds a prefab root, the JSON path the error must name, and a part of its message.
    /// In the second row the copy has no name of its own, so the message calls it Button after the
    /// copied prefab.
    /// </summary>
    public static TheoryData<string, string, string> CopyMistakes => new()
    {
        { """{ "prefab": "ui/none" }""", "$.prefab.prefab", "no asset 'ui/none' (GameObject)" },
        { """{ "prefab": "ui/button", "overrides": [ { "$path": "Icon", "$type": "Image" } ] }""", "$.prefab.overrides[0].$path", "the prefab copied as Button has no object 'Icon'" },
        { """{ "prefab": "ui/button", "overrides": [ { "$path": "Label", "$type": "Image" } ] }""", "$.prefab.overrides[0]", "Label has no Image to override" },
        { """{ "prefab": "ui/button", "name": "B", "components": [ { "$type": "Sample", "Target": { "$path": "B/Icon" } } ] }""", "$.prefab.components[0].Target", "the prefab copied as B has no 'Icon'" },
        { """{ "prefab": "ui/button", "name": "B", "components": [ { "$type": "Sample", "Picture": { "$path": "B/Label" } } ] }""", "$.prefab.components[0].Picture", "Label has no Image" },
    };

    [Theory]
    [MemberData(nameof(CopyMistakes))]
    public void A_copy_that_cannot_be_made_names_the_path(string root, string path, string problem)
    {
        var resolver = new DocumentResolver(("ui/button", BUTTON));
        // Parsing lies outside the expected exception and has to succeed, as these mistakes show
        // only when ui/button is resolved.
        var document = ObjectDocument.Parse("ui/broken.json", $$"""{ "prefab": {{root}} }""");
        var error = Assert.Throws<ObjectDocumentException>(() => document.CreateTemplate(resolver));
        Assert.Equal("ui/broken.json", error.FileName);
        Assert.Equal(path, error.JsonPath);
        Assert.Contains(problem, error.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Parse finds both mistakes without a resolver: overrides on an object that copies nothing,
    /// and a path through a copy whose name the document does not give. "R/Button" is refused
    /// although the copied prefab may well be called Button, because Parse does not see that
    /// prefab.
    /// </summary>
    [Fact]
    public void Overrides_belong_to_copies_and_paths_through_unnamed_copies_are_refused()
    {
        var overrides = Assert.Throws<ObjectDocumentException>(() => ObjectDocument.Parse("x.json", """{ "prefab": { "overrides": [] } }"""));
        Assert.Equal("$.prefab.overrides", overrides.JsonPath);
        var unnamed = Assert.Throws<ObjectDocumentException>(() => ObjectDocument.Parse("x.json",
            """{ "prefab": { "name": "R", "components": [ { "$type": "Sample", "Target": { "$path": "R/Button" } } ], "children": [ { "prefab": "ui/button" } ] } }"""));
        Assert.Contains("found by path only when the document names it", unnamed.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// A link "a:b" means that document a copies prefab b. The file and path name the reference
    /// that closes the loop, so for a → b → a it is the one in b.json. In the last row d leads into
    /// the loop without belonging to it and must not appear in the chain.
    /// </summary>
    public static TheoryData<string[], string, string, string> Cycles => new()
    {
        { ["a:a"], "a.json", "$.prefab.children[0].prefab", "a → a" },
        { ["a:b", "b:a"], "b.json", "$.prefab.children[0].prefab", "a → b → a" },
        { ["a:b", "b:c", "c:a", "d:a"], "c.json", "$.prefab.children[0].prefab", "a → b → c → a" },
    };

    /// <summary>
    /// Turns a link into a named document whose only child copies the other prefab.
    /// </summary>
    static (string Name, string Json) Copying(string link)
    {
        var (name, copied) = (link.Split(':')[0], link.Split(':')[1]);
        return (name, $$"""{ "prefab": { "name": "{{name}}", "children": [ { "prefab": "{{copied}}" } ] } }""");
    }

    [Theory]
    [MemberData(nameof(Cycles))]
    public void A_prefab_that_needs_itself_is_refused_before_and_while_building(string[] links, string file, string path, string chain)
    {
        var documents = links.Select(Copying).ToArray();
        var parsed = documents.ToDictionary(d => d.Name, d => ObjectDocument.Parse(d.Name + ".json", d.Json));
        // The check works on the parsed documents alone, before anything is built.
        var before = Assert.Throws<ObjectDocumentException>(() => ObjectDocument.CheckCycles(parsed));
        Assert.Equal(file, before.FileName);
        Assert.Equal(path, before.JsonPath);
        Assert.Contains($"the prefab needs itself to be built ({chain})", before.Problem, StringComparison.Ordinal);

        var resolver = new DocumentResolver(documents);
        var during = Assert.Throws<ObjectDocumentException>(() => resolver.ResolveAsset("a", typeof(GameObject)));
        // While building, the chain shows file names instead of asset names, so "a → b" becomes
        // "a.json → b.json". The chained replacements work because the names are single letters
        // that do not occur in ".json".
        Assert.Contains($"the prefab needs itself to be built ({chain.Replace("a", "a.json").Replace("b", "b.json").Replace("c", "c.json")})", during.Problem, StringComparison.Ordinal);

        // Uses the name "a" again after the failed build, which must leave no trace that makes
        // a.json look as if it were still being built.
        var fine = new DocumentResolver(("a", BUTTON));
        Assert.NotNull(fine.ResolveAsset("a", typeof(GameObject)));
    }

    /// <summary>
    /// Both b and d copy c. Reaching one prefab by two ways is not a cycle and must pass.
    /// </summary>
    [Fact]
    public void Documents_without_a_cycle_pass_the_check()
    {
        var parsed = new[] { "a:b", "b:c", "d:c" }.Select(Copying).Append(("c", BUTTON))
            .ToDictionary(d => d.Item1, d => ObjectDocument.Parse(d.Item1 + ".json", d.Item2));
        ObjectDocument.CheckCycles(parsed);
    }
}
