/*
 * Builds a prefab from JSON whose Lua behaviours carry fields written in the document, and checks
 * what the scripts see. The first test instantiates the prefab and compares the C# getters and the
 * log written by `Awake` with the written values. The second places a faulty field pair after a
 * good one and checks the error that building the template raises. Both tests work on the same
 * script module, which the fixture serves and whose module it installs beforehand.
 */
using Engine;
using Quill.LuaExtensions;
using Quill.Tests.Support;

namespace Quill.Tests.Lua.Behaviours;

[Collection(GlobalStateCollection.NAME)]
public sealed class PrefabBehaviourTests : IDisposable
{
    /// <summary>
    /// Fields are read inside `Awake`, so the log shows whether they were already on the table at
    /// that moment. Absent ones print as nil, which lets the same script serve the behaviour
    /// without fields.
    /// </summary>
    const string PANEL = """
        local M = {}
        M.__index = M
        function M.new() return setmetatable({}, M) end
        function M:Awake()
          log = log or {}
          table.insert(log, string.format("%s title=%s score=%s shown=%s label=%s icon=%s peer=%s",
            self.gameObject.Name, tostring(self.title), tostring(self.score), tostring(self.shown), self.label and self.label.Name or "nil",
            self.icon and self.icon.Name or "nil", self.peer and self.peer.gameObject.Name or "nil"))
        end
        return M
        """;

    /// <summary>
    /// `T` is written by name and, for `shown`, as a number; there 1 in `V2` reaches Lua as true.
    /// Text travels in `V1`, numbers in `V2`, and references in `V` as a path, an asset key or the
    /// `$id` of another component. The behaviour type is accepted with and without its namespace.
    /// </summary>
    const string PREFAB = """
        {
          "prefab": {
            "name": "Dialog",
            "components": [ {
              "$type": "Quill.LuaExtensions.LuaBehaviour",
              "LuaFilePath": "ui.panel",
              "AutoInject": true,
              "Fields": [
                { "K": "title", "V1": "确定", "T": "String" },
                { "K": "score", "V2": 12.5, "T": "Number" },
                { "K": "shown", "V2": 1, "T": 3 },
                { "K": "label", "V": { "$path": "Dialog/Label" }, "T": "SceneObject" },
                { "K": "icon", "V": { "$asset": "ui/star" }, "T": "Asset" },
                { "K": "peer", "V": { "$ref": "peer" }, "T": "LuaTable" }
              ]
            } ],
            "children": [
              { "name": "Label" },
              { "name": "Peer", "components": [ { "$type": "LuaBehaviour", "$id": "peer", "LuaFilePath": "ui.panel" } ] }
            ]
          }
        }
        """;

    readonly ScriptHost mHost = new(("ui/panel.lua", PANEL));

    public PrefabBehaviourTests() => ModuleBoot.Install(mHost.Module);

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void A_prefab_copy_binds_its_behaviours_with_the_scene_data_fields()
    {
        var icon = new Texture2D(2, 2) { Name = "ui/star" };
        // The key must equal the `$asset` value in the prefab. The texture bears the same name
        // because the script logs `icon.Name`.
        var assets = new AssetTable().Add("ui/star", icon);
        var copy = ObjectDocument.Parse("ui/dialog.json", PREFAB).Instantiate(assets);

        var behaviour = copy.GetComponent<LuaBehaviour>()!;
        Assert.NotNull(behaviour.LuaTable);
        Assert.Equal("确定", behaviour.GetStringField("title"));
        Assert.Same(copy.Transform.GetChild(0).GameObject, behaviour.GetField("label"));
        // Peer comes first: its `Awake` has run before Dialog's, so Dialog can follow `self.peer`
        // to a bound table and read its object's name.
        Assert.Equal(["Peer title=nil score=nil shown=nil label=nil icon=nil peer=nil",
            "Dialog title=确定 score=12.5 shown=true label=Label icon=ui/star peer=Peer"],
            ((string)mHost.Run("return table.concat(log, ';')")!).Split(';'));
    }

    /// <summary>
    /// Each pair becomes the second entry of `Fields`, hence index 1 in the messages. The first
    /// entry is always `title`, which is what makes the second row a duplicate. In the fourth row
    /// `text` is the `$id` of the Text component on Label, so the reference resolves but has the
    /// wrong kind.
    /// </summary>
    public static TheoryData<string, string> FieldMistakes => new()
    {
        { """{ "T": "String", "V1": "x" }""", "Fields[1] has no name (K)" },
        { """{ "K": "title", "T": "Number", "V2": 2 }""", "Fields[1] 'title': the name is given twice (first in Fields[0])" },
        { """{ "K": "label", "T": "Component", "V": { "$path": "Dialog/Label" } }""", "Fields[1] 'label': T is Component, so V must be a component, not the scene object 'Label'" },
        { """{ "K": "label", "T": "SceneObject", "V": { "$ref": "text" } }""", "Fields[1] 'label': T is SceneObject, so V must be a scene object, not the Text of 'Label'" },
        { """{ "K": "peer", "T": "LuaTable", "V": { "$path": "Dialog/Label" } }""", "Fields[1] 'peer': T is LuaTable, so V must be a LuaBehaviour, not the scene object 'Label'" },
    };

    /// <summary>Mistakes in written fields fail the build of the prefab, naming the file, the component and the pair.</summary>
    [Theory]
    [MemberData(nameof(FieldMistakes))]
    public void Mistakes_in_written_fields_fail_the_prefab_naming_the_pair(string pair, string message)
    {
        // With two dollar signs single braces are plain JSON and just the doubled ones insert the
        // pair.
        var document = ObjectDocument.Parse("ui/form.json", $$"""
            {
              "prefab": {
                "name": "Dialog",
                "components": [ { "$type": "LuaBehaviour", "LuaFilePath": "ui.panel", "Fields": [ { "K": "title", "T": "String", "V1": "a" }, {{pair}} ] } ],
                "children": [ { "name": "Label", "components": [ { "$type": "Engine.UI.Text", "$id": "text" } ] } ]
              }
            }
            """);

        // Parsing stays outside the assertion because it must succeed; the mistake surfaces when
        // the template is created.
        var error = Assert.Throws<ObjectDocumentException>(() => document.CreateTemplate(new AssetTable()));

        Assert.StartsWith("ui/form.json: $.prefab.components[0]: LuaBehaviour: " + message, error.Message, StringComparison.Ordinal);
    }
}
