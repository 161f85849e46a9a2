/*
 * Follows documents from parsed text to templates, to live copies and to loaded scenes. A template
 * stays outside the scenes and runs no hooks, while instantiating it puts a copy into the active
 * scene and wakes it. The Probe components write their hook calls to a shared journal, which the
 * constructor replaces for each test, so the journal's content shows exactly which objects woke
 * and in what order.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Serialization;

public sealed class InstantiateDocumentTests : IDisposable
{
    /// <summary>
    /// The root's Sample refers to the Close child by id and by path, and to itself by id, so a
    /// copy has three references to redirect. Close is inactive and has its own Probe, which must
    /// therefore stay silent in the journal.
    /// </summary>
    const string PANEL = """
        {
          "prefab": {
            "name": "Panel",
            "layer": 5,
            "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "sizeDelta": [-20, -20], "anchoredPosition": [10, -10] },
            "components": [
              { "$type": "Probe" },
              {
                "$type": "Sample", "$id": "sample",
                "Target": { "$ref": "close" },
                "Fields": [ { "K": "close", "V": { "$path": "Panel/Close" } }, { "K": "self", "V": { "$ref": "sample" } } ]
              }
            ],
            "children": [
              { "name": "Close", "id": "close", "active": false, "transform": { "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": 2 },
                "components": [ { "$type": "Probe" } ] }
            ]
          }
        }
        """;

    readonly EngineLoop mEngine = new();
    readonly List<string> mJournal = [];

    /// <summary>
    /// The journal is static state on Probe, so it has to be set before a test creates any object.
    /// </summary>
    public InstantiateDocumentTests() => Probe.CurrentJournal = mJournal;

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void A_template_lives_outside_every_scene_and_runs_no_hook()
    {
        // With an active scene present, a template that slipped into it would be found by name and
        // would run its hooks during the two steps.
        SceneManager.CreateScene("main");
        var template = ObjectDocument.Parse("panel.json", PANEL).CreateTemplate(AssetTable.Empty);
        mEngine.Step(1 / 60f);
        mEngine.Step(1 / 60f);

        Assert.True(template.IsTemplate);
        Assert.True(template.Transform.GetChild(0).GameObject.IsTemplate);
        Assert.Empty(mJournal);
        Assert.Null(GameObject.Find("Panel"));
        Assert.Equal(5, template.Layer);
        var rect = Assert.IsType<RectTransform>(template.Transform);
        Assert.Equal(new Vector2(0, 1), rect.Pivot);
        Assert.Equal(Vector2.One, rect.AnchorMax);
        Assert.Equal(new Vector2(-20, -20), rect.SizeDelta);
        Assert.Equal(new Vector2(10, -10), rect.AnchoredPosition);
        var close = template.Transform.GetChild(0);
        Assert.False(close.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), close.LocalPosition);
        Assert.Equal(new Vector3(2), close.LocalScale);
        // A quarter turn about Z takes the X axis to the Y axis. Comparing the turned vector
        // avoids depending on the sign of the quaternion, since q and -q are the same rotation.
        Assert.Equal(0, Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, close.LocalRotation)), 5);
    }

    /// <summary>
    /// Makes two copies of one template and checks that references inside each lead to that copy's
    /// own objects, not to the template or the other copy.
    /// </summary>
    [Fact]
    public void Each_copy_goes_to_the_active_scene_and_points_at_its_own_objects()
    {
        var scene = SceneManager.CreateScene("main");
        var template = ObjectDocument.Parse("panel.json", PANEL).CreateTemplate(AssetTable.Empty);

        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);

        Assert.Same(scene, first.Scene);
        // Two entries per copy, all from the root: the Probe on the inactive Close does not wake.
        Assert.Equal(["Panel.Awake", "Panel.OnEnable", "Panel.Awake", "Panel.OnEnable"], mJournal);
        foreach (var copy in new[] { first, second })
        {
            var sample = copy.GetComponent<Sample>()!;
            var close = copy.Transform.GetChild(0).GameObject;
            Assert.Same(close, sample.Target);
            Assert.Same(close, sample.Fields[0].V);
            Assert.Same(sample, sample.Fields[1].V);
            Assert.Equal(["close", "self"], sample.ByKey.Keys);
        }
        // Grows the list of one copy only. The other copy and the template must stay at 2 entries,
        // which fails if the list instance is shared.
        first.GetComponent<Sample>()!.Fields.Add(new Pair { K = "extra" });
        Assert.Equal(2, second.GetComponent<Sample>()!.Fields.Count);
        Assert.Equal(2, template.GetComponent<Sample>()!.Fields.Count);
        Assert.Same(template.Transform.GetChild(0).GameObject, template.GetComponent<Sample>()!.Fields[0].V);
    }

    /// <summary>
    /// The parsed document can be built repeatedly; each build makes its own objects and lists, and
    /// its references stay within its own tree.
    /// </summary>
    [Fact]
    public void Building_a_document_twice_makes_two_independent_trees()
    {
        var document = ObjectDocument.Parse("panel.json", PANEL);
        var a = document.CreateTemplate(AssetTable.Empty);
        var b = document.CreateTemplate(AssetTable.Empty);
        Assert.NotSame(a.GetComponent<Sample>()!.Fields, b.GetComponent<Sample>()!.Fields);
        Assert.Same(b.Transform.GetChild(0).GameObject, b.GetComponent<Sample>()!.Target);
    }

    /// <summary>
    /// The copy takes over the inactive state of the root, so its hooks wait for SetActive instead
    /// of running at instantiation.
    /// </summary>
    [Fact]
    public void An_inactive_prefab_root_gives_inactive_copies_that_wake_when_shown()
    {
        SceneManager.CreateScene("main");
        var copy = ObjectDocument.Parse("hidden.json", """{ "prefab": { "name": "Hidden", "active": false, "components": [ { "$type": "Probe" } ] } }""")
            .Instantiate(AssetTable.Empty);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(mJournal);
        copy.SetActive(true);
        Assert.Equal(["Hidden.Awake", "Hidden.OnEnable"], mJournal);
    }

    /// <summary>
    /// The "main" scene is already there. A single load replaces it and leaves 1 scene, while an
    /// additive load joins it and makes 2.
    /// </summary>
    [Theory]
    [InlineData(LoadSceneMode.Single, 1)]
    [InlineData(LoadSceneMode.Additive, 2)]
    public void A_scene_document_loads_by_name_single_or_additive(LoadSceneMode mode, int loaded)
    {
        var json = """
            {
              "scene": [
                { "name": "Seeker", "components": [ { "$type": "Engine.Tests.SceneTests+Seeker" } ] },
                { "name": "target", "components": [ { "$type": "Probe" } ] },
                { "name": "Camera", "components": [ { "$type": "Sample", "Target": { "$path": "target" } } ] }
              ]
            }
            """;
        SceneManager.CreateScene("main");
        var document = ObjectDocument.Parse("level.json", json);
        Assert.Equal(ObjectDocumentKind.Scene, document.Kind);
        // Registering makes the scene loadable by name; the checks on its objects come after
        // LoadScene.
        document.RegisterScene("level", AssetTable.Empty);
        Assert.True(SceneManager.CanLoad("level"));

        var scene = SceneManager.LoadScene("level", mode);

        Assert.Equal(loaded, SceneManager.SceneCount);
        Assert.Equal(["Seeker", "target", "Camera"], scene.GetRootGameObjects().Select(static g => g.Name));
        Assert.NotNull(GameObject.Find("Seeker")!.GetComponent<SceneTests.Seeker>()!.Found);
        // In a scene document a path begins with the name of a root object, here "target", as
        // there is no single prefab root.
        Assert.Same(scene.GetRootGameObjects()[1], GameObject.Find("Camera")!.GetComponent<Sample>()!.Target);
        Assert.Equal(["target.Awake", "target.OnEnable"], mJournal);
        // The path comes from the file name given to Parse, not from the name the scene was
        // registered under.
        Assert.Equal("level.json", scene.Path);
    }

    /// <summary>
    /// Both documents are valid, so the error is an InvalidOperationException about the wrong call,
    /// not an ObjectDocumentException about the content.
    /// </summary>
    [Fact]
    public void A_prefab_is_not_a_scene_and_a_scene_is_not_a_prefab()
    {
        var prefab = ObjectDocument.Parse("panel.json", PANEL);
        var scene = ObjectDocument.Parse("level.json", """{ "scene": [] }""");
        Assert.Throws<InvalidOperationException>(() => prefab.CreateSceneDescription("x", AssetTable.Empty));
        Assert.Throws<InvalidOperationException>(() => scene.CreateTemplate(AssetTable.Empty));
    }
}
