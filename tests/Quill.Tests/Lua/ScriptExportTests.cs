/*
 * Runs short Lua scripts against engine and shell types, reached by their full C# names, and
 * compares what comes back with host values. Every test gets a fresh sandbox, content store and
 * LuaModule from the constructor, and Dispose takes them down again. Results arrive as an object
 * array in which Lua integers are long and Lua floats are double, so expectations are written as
 * 3L or 3.0 and a mismatch in kind fails. State that a later DoString call needs is kept in Lua
 * globals, because locals end with their chunk.
 */
using Engine;
using LuaBridge;
using Quill.Tests.Support;

namespace Quill.Tests.Lua;

/// <summary>
/// The tests replace process-wide state such as FileSystem.Default; xUnit does not run classes of
/// one collection in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class ScriptExportTests : IDisposable
{
    readonly HostSandbox mHost = new();
    readonly LuaModule mModule = new();

    /// <summary>
    /// Field initialisers run before this body, so the sandbox already exists when the store is
    /// created, and the store is in place before the module initialises.
    /// </summary>
    public ScriptExportTests()
    {
        Quill.FileSystems.FileSystem.Default = ScriptStore.Create(("main.lua", ""));
        mModule.Initialize();
    }

    /// <summary>
    /// Goes in reverse order of the setup: the module unloads while its file system and sandbox
    /// still exist.
    /// </summary>
    public void Dispose()
    {
        mModule.Unload();
        Quill.FileSystems.FileSystem.Default = null!;
        mHost.Dispose();
    }

    [Fact]
    public void Scripts_reach_engine_types_by_full_name()
    {
        // Three steps give FrameCount 3, an integer in Lua, while the Rect width is a float and
        // comes back as 3.0.
        mHost.Step(3);
        object?[] r = mModule.DoString("local go = Engine.GameObject('board') return go.Name, Engine.Time.FrameCount, Engine.Rect(1, 2, 3, 4).Width");
        Assert.Equal("board", r[0]);
        Assert.Equal(3L, r[1]);
        Assert.Equal(3.0, r[2]);
    }

    [Fact]
    public void Scripts_reach_the_content_store_by_its_full_name()
    {
        object?[] r = mModule.DoString("local fs = Quill.FileSystems.FileSystem.Default return fs:Exists('main.lua'), fs:ReadAllText('main.lua'), fs:Exists('nope.lua')");
        // An empty file reads as an empty string, which keeps it distinct from a missing one.
        Assert.Equal(new object?[] { true, "", false }, r);
    }

    [Fact]
    public void A_destroyed_game_object_reads_as_nil()
    {
        var go = new GameObject("piece");
        // The global is set while the object is alive, so Lua holds a reference to something that
        // is destroyed afterwards.
        mModule.Env!.SetGlobal("piece", go);
        EngineObject.DestroyImmediate(go);
        object?[] r = mModule.DoString("return pcall(function() return piece.Name end)");
        // pcall turns the error into false plus a message; reading the global from the host gives
        // null instead of raising.
        Assert.Equal(false, r[0]);
        Assert.Contains("destroyed", (string)r[1]!);
        Assert.Null(mModule.Env.GetGlobal("piece"));
    }

    [Fact]
    public void Scripts_add_colliders_and_bodies_and_cast_rays_in_3D_and_2D()
    {
        // The crate is centred at z = 5 with a depth of 2, so its near face lies at 5 - 1 = 4, the
        // distance expected from a ray starting at the origin.
        mModule.DoString("""
            local V3, V2 = System.Numerics.Vector3, System.Numerics.Vector2
            local crate = Engine.GameObject('crate')
            crate.Transform.Position = V3(0, 0, 5)
            local box = crate:AddComponent(Engine.BoxCollider)
            box.Size = V3(2, 2, 2)
            local ball = Engine.GameObject('ball')
            ball:AddComponent(Engine.CircleCollider2D).Radius = 0.5
            local body = ball:AddComponent(Engine.Rigidbody2D)
            body.GravityScale = 0
            body.Velocity = V2(1, 0)
            """);
        // At speed 1 without gravity the ball drifts about 0.02 units in such a frame, so it stays
        // on the path of the ray along y = 0.
        mHost.Step(1, 0.02f);
        // The out parameter of Raycast becomes a second return value in Lua. The last ray runs at
        // y = 3, well above the ball's radius of 0.5, and a miss has to compare equal to nil.
        object?[] r = mModule.DoString("""
            local V3, V2 = System.Numerics.Vector3, System.Numerics.Vector2
            local ok, hit = Engine.Physics.Raycast(V3(0, 0, 0), V3(0, 0, 1))
            local flat = Engine.Physics2D.Raycast(V2(-5, 0), V2(1, 0), 10)
            return ok, hit.Collider.Name, hit.Distance, flat.Collider.Name, Engine.Physics2D.Raycast(V2(-5, 3), V2(1, 0)) == nil
            """);
        Assert.Equal(new object?[] { true, "crate", 4.0, "ball", true }, r);
    }

    [Fact]
    public void Scripts_start_tweens_and_subscribe_to_ui_events_with_their_own_functions()
    {
        // Calling an event with '+' or '-' adds or removes a handler. Removal works only if the
        // same Lua function is recognised the second time. The three Invoke calls count 1, then
        // nothing after '-', then 1 more through AddListener, which makes 2 clicks.
        mModule.DoString("""
            state = { value = 0, clicks = 0, done = false }
            local T = Engine.Tweening
            T.Tweens.To(function() return state.value end, function(v) state.value = v end, 10, 0.1)
                :SetEase(T.Ease.Linear):OnComplete(function() state.done = true end)
            local clicked = Engine.UI.UIEvent()
            local count = function() state.clicks = state.clicks + 1 end
            clicked:Invoked('+', count)
            clicked:Invoke()
            clicked:Invoked('-', count)
            clicked:Invoke()
            clicked:AddListener(count)
            clicked:Invoke()
            clicked:RemoveAllListeners()
            """);
        // Three frames of 0.05 s add up to 0.15 s, past the 0.1 s duration, so the tween has
        // reached 10 and run its completion callback.
        mHost.Step(3, 0.05f);
        object?[] r = mModule.DoString("return state.value, state.done, state.clicks");
        Assert.Equal(new object?[] { 10.0, true, 2L }, r);
    }

    [Fact]
    public void Scripts_read_clips_and_controllers_and_drive_an_animator_by_its_parameters()
    {
        // Idle holds x at 1 and Roll moves x from 0 to 10 within one second, so the position tells
        // which state is playing. The transition needs both the trigger and Style == 2. The first
        // Update(0) samples Idle, the second takes the transition, and Update(0.5) then advances
        // Roll halfway: x = 5 and normalized time 0.5. The controller finds its clips by calling
        // back into the Lua function passed to FromJson.
        object?[] r = mModule.DoString("""
            local clips = {
              idle = Engine.AnimationClip.FromJson('{"curves": [{"property": "LocalPosition.x", "keys": [[0, 1], [1, 1]]}]}', 'idle.json'),
              roll = Engine.AnimationClip.FromJson('{"curves": [{"property": "LocalPosition.x", "keys": [[0, 0], [1, 10]]}]}', 'roll.json'),
            }
            local controller = Engine.AnimatorController.FromJson([[{
              "parameters": { "Style": "int", "DiceTrigger": "trigger" },
              "layers": [{ "name": "Base", "states": { "Idle": { "clip": "idle" }, "Roll": { "clip": "roll" } },
                "transitions": [{ "from": "Idle", "to": "Roll", "when": ["DiceTrigger", "Style == 2"] }] }]
            }]], 'dice.json', function(name) return clips[name] end)
            local die = Engine.GameObject('die')
            local animator = die:AddComponent(Engine.Animator)
            animator.Controller = controller
            animator:Update(0)
            local before = die.Transform.LocalPosition.X
            animator:SetInteger('Style', 2)
            animator:SetTrigger('DiceTrigger')
            animator:Update(0)
            animator:Update(0.5)
            local info = animator:GetCurrentAnimatorStateInfo(0)
            return before, die.Transform.LocalPosition.X, info:IsName('Roll'), info.NormalizedTime, info.NameHash == Engine.Animator.StringToHash('Roll')
            """);
        Assert.Equal(new object?[] { 1.0, 5.0, true, 0.5, true }, r);
    }

    [Fact]
    public void Scripts_set_up_ui_rectangles_texts_and_layouts()
    {
        var label = new GameObject("label").AddComponent<Engine.UI.Text>();
        var row = new GameObject("row").AddComponent<Engine.UI.HorizontalLayoutGroup>();
        mModule.Env!.SetGlobal("label", label);
        mModule.Env.SetGlobal("row", row);
        // Whole numbers such as 120 and 8 are accepted for float members and read back as doubles.
        object?[] r = mModule.DoString("""
            label.Content = '你好'
            label.FontSize = 30
            label.Alignment = Engine.UI.TextAnchor.MiddleCenter
            local rect = label.RectTransform
            rect:SetSizeWithCurrentAnchors(Engine.UI.RectTransform.Axis.Horizontal, 120)
            row.Spacing = 8
            row.ChildAlignment = Engine.UI.TextAnchor.LowerRight
            return label.Content, rect.Rect.Width, row.Spacing
            """);
        Assert.Equal(new object?[] { "你好", 120.0, 8.0 }, r);
        // Alignment and font size are read on the host side, which shows that the script changed
        // the real component.
        Assert.Equal(Engine.UI.TextAnchor.MiddleCenter, label.Alignment);
        Assert.Equal(30, label.FontSize);
    }

    [Fact]
    public void Scripts_subscribe_their_functions_to_control_events_and_the_console()
    {
        var button = new GameObject("ok").AddComponent<Engine.UI.Button>();
        var slider = new GameObject("volume").AddComponent<Engine.UI.Slider>();
        mModule.Env!.SetGlobal("button", button);
        mModule.Env.SetGlobal("slider", slider);
        // Setting slider.Value raises the event at once, so 'slide 0.5' is recorded while the
        // script is still running. The change to 0.25 comes after '-' and leaves no trace. The
        // click and the console option are fired later from the host, which fixes the order of the
        // joined string.
        mModule.DoString("""
            seen = {}
            button.onClick:AddListener(function() seen[#seen + 1] = 'click' end)
            local onSlide = function(v) seen[#seen + 1] = 'slide ' .. v end
            slider.onValueChanged:Invoked('+', onSlide)
            slider.Value = 0.5
            slider.onValueChanged:Invoked('-', onSlide)
            slider.Value = 0.25
            Engine.UI.DebugConsole.AddOption('script option', function() seen[#seen + 1] = 'option' end)
            """);
        button.onClick.Invoke();
        Engine.UI.DebugConsole.Run(Engine.UI.DebugConsole.Options.Single(o => o.Name == "script option"));
        // The console's options are static and would outlive this test's Lua functions.
        Engine.UI.DebugConsole.RemoveOption("script option");

        object?[] r = mModule.DoString("return table.concat(seen, ',')");
        Assert.Equal("slide 0.5,click,option", r[0]);
        // Drops the Lua listener while the module that owns it is still loaded.
        button.onClick.RemoveAllListeners();
    }

    /// <summary>
    /// The PseudoRandom and ParseIp rows compute their expectation with the same host code, so they
    /// check the passing of arguments and results, not the algorithms. The Updater row yields
    /// TotalSize only when the state is Idle; in another state the expression is false and does not
    /// equal 0L.
    /// </summary>
    public static TheoryData<string, object?> ShellScriptCalls => new()
    {
        { "return Quill.Utilities.CHS2PinYin.Convert('中国', 'gb2312')", "zhongguo" },
        { "return Quill.Utilities.PseudoRandom(5):Next(1000)", (long)new Quill.Utilities.PseudoRandom(5).Next(1000) },
        { "return Quill.AppConfig().game_id", 301L },
        { "return Quill.YielderFactory.Enabled", true },
        { "return Marlow.Platform.Core.Protocols.NetHead.PACKETHEAD2LENGTH", 10L },
        { "return Marlow.Platform.Utility.ParseIp(16777343)", Marlow.Platform.Utility.ParseIp(16777343) },
        { "local u = Quill.FileSystems.Updater(nil) u:Add('v1') return u.State == Quill.FileSystems.Updater.Statement.Idle and u:GetStatistics().TotalSize", 0L },
    };

    [Theory]
    [MemberData(nameof(ShellScriptCalls))]
    public void Scripts_reach_the_shell_types_by_full_name(string script, object? expected) =>
        Assert.Equal(expected, mModule.DoString(script)[0]);

    /// <summary>
    /// Expected sums keep one term per operation, so a wrong total can be traced. In the third row
    /// v is (2, 4, 6), giving 2 + 18 - 4 + 2 + 3. The second row shows that a value read from a
    /// property is a copy: clearing p.X leaves the transform at 4. Indexing counts from zero, so
    /// v[1] is Y. In the last row Bounds takes a full size, making Max.Y 2, and the ray normalises
    /// its direction, making Z 2 at distance 2.
    /// </summary>
    public static TheoryData<string, object?> ValueTypeScripts => new()
    {
        { "local t = Engine.GameObject('a').Transform t.LocalPosition = V3(1, 2, 3) + V3.One return t.LocalPosition.Y", 3.0 },
        { "local t = Engine.GameObject('a').Transform t.Position = V3(4, 5, 6) local p = t.Position p.X = 0 return t.Position.X + p.X", 4.0 },
        { "local v = V3(1, 2, 3) * 2 return v.X + (3 * v).Z + (-v).Y + V3.Dot(v, V3.UnitX) + (v / 2).Z", 2.0 + 18.0 - 4.0 + 2.0 + 3.0 },
        { "local v = V3(3, 4, 0) return v:Length() + V3.Distance(v, V3.Zero) + V3.Normalize(v).X + v[1]", 5.0 + 5.0 + 0.6 + 4.0 },
        { "return tostring(V3(1, 2, 3)) .. tostring(V3(1, 2, 3) == V3(1, 2, 3)) .. tostring(V3(1, 2, 3) == System.Numerics.Vector2(1, 2)) .. tostring(V3(1, 2, 3) ~= V3(1, 2, 4))", "<1, 2, 3>truefalsetrue" },
        { "local q = System.Numerics.Quaternion.CreateFromAxisAngle(V3.UnitZ, math.pi / 2) local t = Engine.GameObject('a').Transform t.Rotation = q return math.floor(t:TransformDirection(V3.UnitX).Y * 1000 + 0.5)", 1000L },
        { "local r = Engine.Rect(1, 2, 3, 4) return r.Position.X + r.Size.Y + r.Center.X + (r:Contains(System.Numerics.Vector2(2, 3)) and 100 or 0)", 1.0 + 4.0 + 2.5 + 100.0 },
        { "local c = (Engine.Color.Red + Engine.Color.Blue) * 0.5 return c.R + c.B + c.A + Engine.Color.Lerp(Engine.Color.Black, Engine.Color.White, 0.25).G", 0.5 + 0.5 + 1.0 + 0.25 },
        { "return System.Numerics.Matrix4x4.CreateTranslation(1, 2, 3).Translation.Z + V3.Transform(V3.One, System.Numerics.Matrix4x4.CreateScale(2)).X", 5.0 },
        { "return Engine.Bounds(V3.Zero, V3(2, 4, 6)).Max.Y + Engine.Ray(V3.Zero, V3(0, 0, 5)):GetPoint(2).Z", 4.0 },
    };

    [Theory]
    [MemberData(nameof(ValueTypeScripts))]
    public void Scripts_use_the_engine_value_types_with_their_members_and_operators(string script, object? expected)
    {
        // Each row relies on this prefix for the V3 shorthand, and the space keeps the two pieces
        // apart.
        object? r = mModule.DoString("local V3 = System.Numerics.Vector3 " + script)[0];
        if (expected is double d)
        {
            // Engine values are single precision, so 0.6 is not exact once widened to double; five
            // decimals absorb that, while IsType still rejects an integer result.
            Assert.Equal(d, Assert.IsType<double>(r), 5);
        }
        else
        {
            Assert.Equal(expected, r);
        }
    }

    [Fact]
    public void A_bad_operand_names_the_operator_and_the_expected_type()
    {
        // The left operand counts as argument 1, so the number on the right is reported as #2.
        object?[] r = mModule.DoString("return pcall(function() return System.Numerics.Vector3.One + 1 end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("bad argument #2 to 'operator + of Vector3' (expected Vector3, got integer 1)", (string)r[1]!);
    }

    [Fact]
    public void Path_keys_with_the_top_bit_set_go_back_into_the_host_exactly()
    {
        // Uses both the highest and the lowest bits. A double has 53 bits of precision and would
        // lose the low ones, and as a signed 64-bit Lua integer the value is negative, so the bits
        // themselves have to survive.
        const ulong KEY = 0xF00000000000000FUL;
        var entry = new Quill.FileSystems.IndexEntry(new byte[20], KEY, 7, default);
        mModule.Env!.SetGlobal("index", new Quill.FileSystems.IndexFile([entry]));
        // The key makes three trips into the host: as a lookup argument, as a constructor argument
        // and as a value written to a stream.
        object?[] r = mModule.DoString("""
            local key = 0xF00000000000000F
            local e = index:GetEntry(key)
            local copy = Quill.FileSystems.IndexEntry(e.Hash, e.Path, e.Size, e.Type)
            local w = EProto.EProtoInStream()
            w:WriteULongWithTag(e.Path, 1)
            return e, copy.Path == key, w
            """);

        // The entry returns as the same reference, not as a copy with equal contents.
        Assert.Same(entry, r[0]);
        Assert.Equal(true, r[1]);
        using var expected = new EProto.EProtoInStream();
        expected.WriteULongWithTag(KEY, 1);
        Assert.Equal(expected.ToArray(), Assert.IsType<EProto.EProtoInStream>(r[2]).ToArray());
    }

    // Every type that the shell's script interface names, by the full name scripts write.
    public static TheoryData<string> ScriptInterfaceTypes => new()
    {
        "Quill.CoroutineManager",
        "Quill.YielderFactory",
        "Quill.AppConfig",
        "Quill.AppConfigManager",
        "Marlow.Hall.HallConfig",
        "Quill.FileSystems.IndexFile",
        "Quill.FileSystems.IndexEntry",
        "Quill.FileSystems.FileSystem",
        "Quill.FileSystems.FileSystem.Job",
        "Quill.FileSystems.FileSystem.PruneJob",
        "Quill.FileSystems.FileSystem.RepairJob",
        "Quill.Utilities.BatchZipExtractor",
        "Quill.FileSystems.Updater",
        "Quill.FileSystems.Updater.Statement",
        "Quill.FileSystems.Updater.Statistics",
        "Quill.LuaModule",
        "Marlow.Hall.DynamicLuaModule",
        "Marlow.Hall.GameLuaModule",
        "Marlow.Platform.Core.Protocols.NetHead",
        "Marlow.Platform.Core.Protocols.NetHead.stPacketHead",
        "Marlow.Platform.Core.Protocols.NetHead.stPacketHead2",
        "Marlow.Platform.Core.Protocols.NetConstant",
        "Marlow.Platform.Core.Protocols.NetConstant.eSpPack",
        "Marlow.Platform.Core.Protocols.DynamicHeaderReceiveFilter",
        "Marlow.Platform.Core.Protocols.Package1ReceiveFilter",
        "Marlow.Platform.Core.Protocols.Package2ReceiveFilter",
        "Marlow.Platform.Core.Protocols.PackageInfo",
        "Marlow.Platform.Core.ClientSession",
        "Marlow.Platform.Core.InOutStreamPool",
        "EProto.EProtoInStream",
        "EProto.EProtoOutStream",
        "InOutStream.InStream",
        "InOutStream.OutStream",
        "Marlow.Platform.Utility",
        "Quill.Utilities.CHS2PinYin",
        "Quill.Utilities.StringUtil",
        "Quill.Utilities.TimestampExtension",
        "Quill.Utilities.EncodingExtension",
        "Quill.Utilities.PseudoRandom",
    };

    /// <summary>
    /// An exported type appears in Lua as a table, so type() is enough to show that the name
    /// resolves; no instance is created.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScriptInterfaceTypes))]
    public void Scripts_reach_every_type_of_their_interface_by_full_name(string fullName) =>
        Assert.Equal("table", mModule.DoString($"return type({fullName})")[0]);

    [Fact]
    public void Scripts_share_streams_through_the_pool()
    {
        // A stream handed back is the next one given out, and its position is 0 again despite the
        // earlier write. After Clear the pool has to supply a different out stream than the one
        // returned to it.
        object?[] r = mModule.DoString("""
            local pool = Marlow.Platform.Core.InOutStreamPool
            local s = pool.GetInStream()
            s:WI(7)
            pool.PutInStream(s)
            local again = pool.GetInStream()
            local o = pool.GetOutStream()
            pool.PutOutStream(o)
            pool.Clear()
            return again == s, again:GetPos(), pool.GetOutStream() ~= o
            """);
        Assert.Equal(new object?[] { true, 0L, true }, r);
    }

    [Fact]
    public void Scripts_read_the_special_packet_codes()
    {
        object?[] r = mModule.DoString("local e = Marlow.Platform.Core.Protocols.NetConstant.eSpPack return e.eSP_NothingDo, e.eSP_ReconnectFailed, e.eSP_FullNewHead");
        // Enum members reach the script as plain integers.
        Assert.Equal(new object?[] { 0L, 4L, 5L }, r);
    }

    [Fact]
    public async Task Scripts_poll_the_maintenance_jobs()
    {
        // The jobs are stored as globals because the host fetches them by name and a second script
        // polls them after completion.
        mModule.DoString("prune = Quill.FileSystems.FileSystem.Default:Prune(2) repair = Quill.FileSystems.FileSystem.Default:SelfRepair()");
        foreach (var name in new[] { "prune", "repair" })
        {
            var job = Assert.IsAssignableFrom<Quill.FileSystems.FileSystem.Job>(mModule.Env!.GetGlobal(name));
            // The limit makes a stuck job fail the test with a TimeoutException instead of hanging
            // the run.
            await job.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        }
        object?[] r = mModule.DoString("return prune.IsDone, prune.Progress, prune.Error, repair.IsDone, repair.Progress, repair.Error");
        Assert.Equal(new object?[] { true, 1.0, null, true, 1.0, null }, r);
    }

    [Fact]
    public void Scripts_change_the_configuration_and_save_it()
    {
        // The generic type argument of Get is passed from Lua as an ordinary first argument.
        mModule.DoString("""
            local config = Quill.AppConfigManager.Get(Quill.AppConfig)
            config.res_version = 'hall/9'
            config:Save()
            """);
        Assert.Equal("hall/9", AppConfigManager.Get<AppConfig>().res_version);
        // The check above may be answered by the cached instance; after the reset the value has to
        // come from what Save stored.
        AppConfigManager.ResetCache();
        Assert.Equal("hall/9", AppConfigManager.Get<AppConfig>().res_version);
        // Leaves no changed config in the cache for the tests that follow.
        mModule.DoString("Quill.AppConfigManager.ResetCache()");
    }

    [Fact]
    public void Scripts_write_and_read_packet_bodies()
    {
        // Fields are read back strictly in the order written. The tag byte and size must be
        // consumed before each body even where their values go unused, since every read advances
        // the position; the string also needs its size n2 as length. ReadIntArray returns a host
        // array, hence the indices 0 to 2 and the sum 3 + 4 + 5 = 12.
        object?[] r = mModule.DoString("""
            local w = EProto.EProtoInStream()
            w:WriteIntWithTag(-5, 1)
            w:WriteStringWithTag('象棋', 2)
            w:WriteIntArray({3, 4, 5}, 3)
            local rd = EProto.EProtoOutStream(w)
            local t1, n1 = rd:ReadByte(), rd:ReadVarSize()
            local v1 = rd:ReadInt()
            local t2, n2 = rd:ReadByte(), rd:ReadVarSize()
            local v2 = rd:ReadStringWithLen(n2)
            local t3, n3 = rd:ReadByte(), rd:ReadVarSize()
            local ints = rd:ReadIntArray({0, 0, 0})
            return w, v1, v2, ints[0] + ints[1] + ints[2]
            """);

        // Repeats the same writes from C#, so the comparison covers the exact bytes and not just
        // the round trip.
        using var expected = new EProto.EProtoInStream();
        expected.WriteIntWithTag(-5, 1);
        expected.WriteStringWithTag("象棋", 2);
        expected.WriteIntArray([3, 4, 5], 3);
        Assert.Equal(expected.ToArray(), Assert.IsType<EProto.EProtoInStream>(r[0]).ToArray());
        Assert.Equal(-5L, r[1]);
        Assert.Equal("象棋", r[2]);
        Assert.Equal(12L, r[3]);
    }
}
