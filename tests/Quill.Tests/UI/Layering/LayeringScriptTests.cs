/*
 * Builds a canvas with a nested popup canvas from scene JSON inside a Lua script, then changes the
 * outer layer's order from a second script and reads the results in C#. The global `dialog`
 * carries the object from one script run to the next.
 */
using Engine;
using Engine.UI;
using Quill.Tests.Lua;
using Quill.Tests.Support;

namespace Quill.Tests.UI.Layering;

[Collection(GlobalStateCollection.NAME)]
public sealed class LayeringScriptTests : IDisposable
{
    readonly ScriptHost mScripts = new();

    public void Dispose() => mScripts.Dispose();

    [Fact]
    public void A_layer_tree_from_scene_data_takes_its_orders_and_a_script_reorders_it()
    {
        mScripts.Run("""
            local doc = Engine.ObjectDocument.Parse('ui/dialog.json', [[{ "prefab": { "name": "Dialog", "components": [
                  { "$type": "Engine.UI.Canvas" }, { "$type": "Quill.UI.UILayer", "order": 10 } ],
                "children": [ { "name": "Popup", "components": [
                  { "$type": "Engine.UI.Canvas" }, { "$type": "Quill.UI.UILayerOrder", "order": 5 } ] } ] } }]])
            dialog = Engine.EngineObject.Instantiate(doc:CreateTemplate(Engine.AssetTable.Empty))
            """);
        // The frame lets the new components work out their orders before the first check: 10 from
        // the dialog plus 5 from the popup gives 15.
        mScripts.Step();
        var dialog = (GameObject)mScripts.Run("return dialog")!;
        var popup = dialog.Transform.Find("Popup")!.GameObject.GetComponent<Canvas>()!;
        Assert.Equal(15, popup.SortingOrder);

        var result = mScripts.Run("""
            local layer = dialog:GetComponent(Quill.UI.UILayer)
            layer.Order = 20
            return layer.FinalOrder
            """);
        Assert.Equal(20L, Convert.ToInt64(result));
        // The popup keeps its relative 5 and follows its parent: 20 + 5 = 25.
        Assert.Equal(25, popup.SortingOrder);
        Assert.Equal(980f, dialog.GetComponent<Canvas>()!.PlaneDistance);
    }
}
