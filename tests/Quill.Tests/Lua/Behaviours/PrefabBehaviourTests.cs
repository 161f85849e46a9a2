using Engine;
using Quill.LuaExtensions;
using Quill.Tests.Support;

namespace Quill.Tests.Lua.Behaviours;

[Collection(GlobalStateCollection.NAME)]
public sealed class PrefabBehaviourTests : IDisposable
{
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
        var assets = new AssetTable().Add("ui/star", icon);
        var copy = ObjectDocument.Parse("ui/dialog.json", PREFAB).Instantiate(assets);

        var behaviour = copy.GetComponent<LuaBehaviour>()!;
        Assert.NotNull(behaviour.LuaTable);
        Assert.Equal("确定", behaviour.GetStringField("title"));
        Assert.Same(copy.Transform.GetChild(0).GameObject, behaviour.GetField("label"));
        Assert.Equal(["Peer title=nil score=nil shown=nil label=nil icon=nil peer=nil",
            "Dialog title=确定 score=12.5 shown=true label=Label icon=ui/star peer=Peer"],
            ((string)mHost.Run("return table.concat(log, ';')")!).Split(';'));
    }
}
