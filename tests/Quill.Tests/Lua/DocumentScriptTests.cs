/*
 * Runs one Lua script that uses the document API from inside the environment: it builds a template
 * and a copy from prefab JSON, registers and loads a scene, and catches a parse error. The script
 * returns its findings as seven values, which the C# side checks by position.
 */
using Quill.Tests.Support;

namespace Quill.Tests.Lua;

[Collection(GlobalStateCollection.NAME)]
public sealed class DocumentScriptTests : IDisposable
{
    readonly ScriptHost mScripts = new();

    public void Dispose() => mScripts.Dispose();

    [Fact]
    public void Scripts_build_prefabs_and_load_scenes_from_documents()
    {
        // `RegisterScene` must precede `LoadScene`, which finds the level by its registered name.
        // `[0]` indexes a .NET array, so it counts from zero, unlike a Lua table. The misspelt key
        // makes `Parse` throw, and `pcall` turns that into `ok` being false plus a message.
        object?[] r = mScripts.Module.DoString("""
            local doc = Engine.ObjectDocument.Parse('ui/tip.json', '{ "prefab": { "name": "Tip", "rect": { "sizeDelta": [120, 40] }, "children": [ { "name": "Label" } ] } }')
            local template = doc:CreateTemplate(Engine.AssetTable.Empty)
            local copy = Engine.EngineObject.Instantiate(template)
            local level = Engine.ObjectDocument.Parse('level.json', '{ "scene": [ { "name": "Board" } ] }')
            level:RegisterScene('level', Engine.AssetTable.Empty)
            local scene = Engine.SceneManager.LoadScene('level', Engine.LoadSceneMode.Additive)
            local ok, err = pcall(function() return Engine.ObjectDocument.Parse('bad.json', '{ "prefab": { "nmae": 1 } }') end)
            return template.IsTemplate, copy.IsTemplate, copy.Transform:GetChild(0).GameObject.Name, doc.Kind == Engine.ObjectDocumentKind.Prefab,
                scene:GetRootGameObjects()[0].Name, ok, err
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal("Label", r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal("Board", r[4]);
        Assert.Equal(false, r[5]);
        // The message must give the file and the JSON path down to the offending key.
        Assert.Contains("bad.json: $.prefab.nmae: unexpected 'nmae'", (string)r[6]!);
    }
}
