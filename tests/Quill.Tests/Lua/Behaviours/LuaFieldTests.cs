/*
 * Checks how typed field pairs set on a component reach Lua tables and C# getters. EveryKind
 * builds one list covering the field kinds, and the tests feed it to LuaBehaviour, LuaInjection
 * and LuaData. The two injection tests put the filled table into the global "t" and run
 * INJECTION_LOG to get one comparable line, while the getter tests also compare the exact error
 * messages in call order.
 */
using Engine;
using Quill.LuaExtensions;
using Quill.Tests.Support;

namespace Quill.Tests.Lua.Behaviours;

[Collection(GlobalStateCollection.NAME)]
public sealed class LuaFieldTests : IDisposable
{
    const string RECORDER = """
        local M = {}
        function M.new() return {} end
        return M
        """;

    /// <summary>
    /// Walks a fixed list of names because Lua's pairs promises no order. Objects are shown by Name
    /// and tables by their gameObject's Name, so a number gives "count=number:2.5" and an absent
    /// field "four=nil:nil".
    /// </summary>
    const string INJECTION_LOG = """
        local parts = {}
        for _, k in ipairs({ "obj", "text", "count", "flag", "off", "four", "five", "six", "peer", "camera", "texture", "dup" }) do
          local v = t[k]
          local kind = type(v)
          if kind == "userdata" then v = v.Name elseif kind == "table" then v = v.gameObject.Name end
          table.insert(parts, k .. "=" .. kind .. ":" .. tostring(v))
        end
        return table.concat(parts, ",")
        """;

    readonly ScriptHost mHost = new(("ui/recorder.lua", RECORDER), ("ui/peer.lua", BehaviourScripts.PANEL));

    public LuaFieldTests() => ModuleBoot.Install(mHost.Module);

    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>
    /// The kind decides which slot counts: V for engine objects, V1 for strings, V2 for numbers and
    /// for booleans, written as 1 or 0.
    /// </summary>
    static LuaFieldPair Pair(string k, LuaFieldType t, EngineObject? v = null, string? v1 = null, float v2 = 0) => new() { K = k, T = t, V = v, V1 = v1, V2 = v2 };

    (List<LuaFieldPair> Fields, LuaBehaviour Peer) EveryKind()
    {
        var target = new GameObject("target");
        var peerObject = new GameObject("peer");
        // Deactivated before the behaviour is added, so the peer stays unbound until something
        // asks for its table.
        peerObject.SetActive(false);
        var peer = LuaBehaviour.AddTo(peerObject, "ui.peer");
        var camera = new GameObject("cam").AddComponent<Camera>();
        var texture = new Texture2D(2, 2) { Name = "tex" };
        // Kinds 4 to 6 have all three slots filled, so their absence from the table can only come
        // from the kind. "dup" occurs twice to show the order rule: injection ends with "second"
        // because the later write wins, while the getters return "first".
        return ([
            Pair("obj", LuaFieldType.SceneObject, target),
            Pair("text", LuaFieldType.String, v1: "你好"),
            Pair("count", LuaFieldType.Number, v2: 2.5f),
            Pair("flag", LuaFieldType.Boolean, v2: 1),
            Pair("off", LuaFieldType.Boolean, v2: 0),
            Pair("four", (LuaFieldType)4, target, "x", 1),
            Pair("five", (LuaFieldType)5, target, "x", 1),
            Pair("six", (LuaFieldType)6, target, "x", 1),
            Pair("peer", LuaFieldType.LuaTable, peer),
            Pair("camera", LuaFieldType.Component, camera),
            Pair("texture", LuaFieldType.Asset, texture),
            Pair("dup", LuaFieldType.String, v1: "first"),
            Pair("dup", LuaFieldType.String, v1: "second"),
        ], peer);
    }

    [Fact]
    public void AutoInject_writes_every_assigned_kind_binds_a_table_target_first_and_skips_4_to_6()
    {
        var (fields, peer) = EveryKind();
        var go = new GameObject("holder");
        // Keeps the behaviour from binding on its own before AutoInject and Fields are set;
        // Initialize then binds it explicitly.
        go.SetActive(false);
        var behaviour = LuaBehaviour.AddTo(go, "ui.recorder");
        behaviour.AutoInject = true;
        behaviour.Fields = fields;
        Assert.Null(peer.LuaTable);

        Assert.True(behaviour.Initialize());
        mHost.Env.SetGlobal("t", behaviour.LuaTable);
        Assert.Equal("obj=userdata:target,text=string:你好,count=number:2.5,flag=boolean:true,off=boolean:false,four=nil:nil,five=nil:nil,six=nil:nil,"
            + "peer=table:peer,camera=userdata:cam,texture=userdata:tex,dup=string:second", mHost.Run(INJECTION_LOG));
        // Injecting the peer field had to bind the peer, which was still unbound above.
        Assert.NotNull(peer.LuaTable);
    }

    [Fact]
    public void LuaInjection_copies_the_same_values_into_any_table()
    {
        var injection = new GameObject("inj").AddComponent<LuaInjection>();
        // Uses the same list and expects the same line as AutoInject, so both routes must convert
        // values alike.
        injection.Fields = EveryKind().Fields;
        Assert.Throws<ArgumentNullException>(() => injection.Inject(null!));
        using var t = mHost.Env.NewTable();
        injection.Inject(t);
        mHost.Env.SetGlobal("t", t);
        Assert.Equal("obj=userdata:target,text=string:你好,count=number:2.5,flag=boolean:true,off=boolean:false,four=nil:nil,five=nil:nil,six=nil:nil,"
            + "peer=table:peer,camera=userdata:cam,texture=userdata:tex,dup=string:second", mHost.Run(INJECTION_LOG));
    }

    [Fact]
    public void Field_getters_of_a_behaviour_and_their_failures()
    {
        var (fields, peer) = EveryKind();
        var go = new GameObject("holder");
        var behaviour = LuaBehaviour.AddTo(go, "ui.recorder");
        behaviour.Fields = fields;
        // Called by hand because Fields was assigned in code rather than by deserialization; the
        // getters are used only after it.
        behaviour.OnAfterDeserialize();

        Assert.True(behaviour.GetBooleanField("flag"));
        // An unknown name gives false and logs nothing, as the empty error list further down
        // confirms.
        Assert.False(behaviour.GetBooleanField("nothing"));
        Assert.Equal(2.5f, behaviour.GetNumberField("count"));
        Assert.Equal("你好", behaviour.GetStringField("text"));
        Assert.Equal("first", behaviour.GetStringField("dup"));
        Assert.Equal("target", behaviour.GetField("obj")!.Name);
        Assert.IsType<Camera>(behaviour.GetField("camera", "Camera"));
        Assert.IsType<Camera>(behaviour.GetField("camera", typeof(Camera)));
        // Asking for the base type Texture is enough to get the Texture2D.
        Assert.IsType<Texture2D>(behaviour.GetField("texture", typeof(Texture)));
        // The expected value is evaluated first, so the peer is bound if necessary before
        // GetTableField is called.
        Assert.Same(peer.LuaTable ?? (peer.Initialize() ? peer.LuaTable : null), behaviour.GetTableField("peer"));
        Assert.Null(behaviour.GetField("unknown", typeof(Camera)));
        mHost.Env.SetGlobal("b", behaviour);
        // From Lua the type may be a class, a table holding its name, or left out, in which case
        // the stored object itself comes back.
        Assert.Equal(["cam", "cam", "target", "peer"], mHost.Module.DoString(
            "return b:GetField('camera', Engine.Camera).Name, b:GetField('camera', { 'Camera' }).Name, b:GetField('obj').Name, b:GetTableField('peer').gameObject.Name"));
        // Has to come before the failing calls, so that the three messages below belong to them
        // alone.
        Assert.Empty(mHost.Console.Messages(LogType.Error));

        Assert.Null(behaviour.GetTableField("obj"));
        Assert.Null(behaviour.GetField("texture", typeof(Camera)));
        Assert.Null(behaviour.GetField("obj", typeof(Camera)));
        Assert.Equal([
            "Can't find component LuaBehaviour on obj",
            "field no value : texture GameObjectName : holderThe Type Is Error  Can not Convert To Type : CameraIs :Texture2D",
            "Can't find component Camera on obj",
        ], mHost.Console.Messages(LogType.Error));
    }

    [Fact]
    public void LuaData_answers_lookups_and_logs_every_failure()
    {
        var (fields, _) = EveryKind();
        var data = new GameObject("data").AddComponent<LuaData>();
        // Asked before Fields is assigned, which produces the "No Fields" message rather than the
        // one for an unknown name.
        Assert.Null(data.GetField("obj", typeof(Camera)));
        data.Fields = fields;

        Assert.True(data.HasField("dup"));
        Assert.False(data.HasField("nothing"));
        Assert.Equal("first", data.GetStringField("dup"));
        Assert.Equal("target", data.GetField("obj", "GameObject")!.Name);
        Assert.Null(data.GetField("nothing", typeof(Camera)));
        // The lookup by name and the lookup by Type fail with different texts; the second adds the
        // object's name and a trailing space, so both are compared exactly.
        Assert.Null(data.GetField("obj", "Camera"));
        Assert.Null(data.GetField("obj", typeof(Camera)));
        // Added to the list after it was assigned, yet found: the message complains of a missing
        // value, not of a missing field.
        fields.Add(Pair("empty", LuaFieldType.SceneObject));
        Assert.Null(data.GetField("empty", typeof(Camera)));
        Assert.Equal([
            "No Fields : GameObjectName : data",
            "Can not got field : nothing GameObjectName : data",
            "Can't find component Camera on obj",
            "Can't find component Camera on obj gameobjectName data ",
            "field no value : empty GameObjectName : data",
        ], mHost.Console.Messages(LogType.Error));
    }

    [Fact]
    public void ClearValues_keeps_the_name_and_the_type()
    {
        // Fills all three value slots, though a string uses only V1, so that clearing each of them
        // shows.
        var pair = Pair("k", LuaFieldType.String, new GameObject("o"), "v", 3);
        pair.ClearValues();
        Assert.Equal(("k", LuaFieldType.String, (EngineObject?)null, (string?)null, 0f), (pair.K, pair.T, pair.V, pair.V1, pair.V2));
    }
}
