/*
 * Checks how messages from the Java side reach script handlers through the two listener objects,
 * and how SDK wrappers send events to a script. JavaMessages.Send addresses a listener by object
 * and method name, and the message arrives on the next step. Without a handler the listener queues
 * it; Init sets a handler and hands over the queue in order, and Clear takes the handler away
 * again. A failing handler costs only its own message, which is logged with secrets masked. SDK
 * wrappers also queue, so events sent from another thread run on the main thread.
 */
using Engine;
using Engine.Java;
using LuaBridge;
using Quill.Platform.Desktop;
using Quill.Tests.Support;

namespace Quill.Tests.Native;

[Collection(GlobalStateCollection.NAME)]
public sealed class NativeListenerTests : IDisposable
{
    readonly NativeBridgeHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Rows hold the listener's object name, the method the Java side calls and the Lua expression
    /// for the instance. Both listeners must follow the same rules, so the shared tests run once
    /// for each.
    /// </summary>
    public static TheoryData<string, string, string> Listeners => new()
    {
        { DesktopNativeSettings.NATIVE_LISTENER_OBJECT, "FromNative", "Quill.NativeMessageListener.Instance" },
        { DesktopNativeSettings.HALL_LISTENER_OBJECT, "FromHall", "Quill.HallListener.Instance" },
    };

    [Theory]
    [MemberData(nameof(Listeners))]
    public void Messages_before_init_wait_and_are_delivered_in_order_by_init(string objectName, string method, string listener)
    {
        foreach (var message in new[] { "one", "two", "three" })
        {
            JavaMessages.Send(objectName, method, message);
        }
        // The step moves the messages into the listener. They stay there, since no handler is set
        // yet.
        mHost.Script.Step();
        Assert.Empty(mHost.Received);

        mHost.Script.Run(listener + ":Init(handler)");
        // The host's handler puts "hall " in front of what comes through MarlowHall_FromHall, so
        // the prefix proves which function was called. No step follows Init, so the queue is
        // emptied inside that call.
        var prefix = method == "FromHall" ? "hall " : "";
        Assert.Equal([prefix + "one", prefix + "two", prefix + "three"], mHost.Received);
    }

    [Theory]
    [MemberData(nameof(Listeners))]
    public void A_message_the_script_fails_on_is_logged_and_the_next_is_still_delivered(string objectName, string method, string listener)
    {
        using var console = new ConsoleCapture();
        // One Lua function is stored under both handler names, so the same script serves either
        // listener. With two dollar signs, only double braces are filled in by C#, and the single
        // braces remain Lua tables.
        mHost.Script.Run($$"""
            local failing = {}
            local function receive(self, json)
              if json == "bad" then error("cannot read " .. json) end
              received[#received + 1] = json
            end
            failing.from_native = receive
            failing.MarlowHall_FromHall = receive
            {{listener}}:Init(failing)
            """);
        JavaMessages.Send(objectName, method, "bad");
        JavaMessages.Send(objectName, method, "good");
        mHost.Script.Step();

        Assert.Equal(["good"], mHost.Received);
        var tag = method == "FromHall" ? "[HallListener]" : "[NativeMessageListener]";
        // The log line carries the listener's tag, the message and the Lua error text, so a
        // maintainer can see which message failed and why.
        Assert.Contains(console.Messages(LogType.Error), m => m.Contains(tag + "处理协议异常 msg=bad") && m.Contains("cannot read bad"));
    }

    [Theory]
    [MemberData(nameof(Listeners))]
    public void A_handler_that_detaches_the_listener_while_receiving_leaves_the_rest_waiting(string objectName, string method, string listener)
    {
        using var console = new ConsoleCapture();
        foreach (var message in new[] { "one", "two", "three" })
        {
            JavaMessages.Send(objectName, method, message);
        }
        // All three messages must be queued before Init; otherwise the handler would not be
        // detaching in the middle of a delivery run.
        mHost.Script.Step();
        mHost.Script.Run($$"""
            local leaving = {}
            local function receive(self, json)
              received[#received + 1] = json
              {{listener}}:Clear()
            end
            leaving.from_native = receive
            leaving.MarlowHall_FromHall = receive
            {{listener}}:Init(leaving)
            """);
        // Clear is called while "one" is being handled, so delivery has to look for the handler
        // again before each message. A loop that kept the first handler would also deliver "two"
        // and "three".
        Assert.Equal(["one"], mHost.Received);

        // The rest is still there in the old order, and "one" is not delivered twice.
        mHost.Script.Run(listener + ":Init(handler)");
        var prefix = method == "FromHall" ? "hall " : "";
        Assert.Equal(["one", prefix + "two", prefix + "three"], mHost.Received);
        Assert.Empty(console.Messages(LogType.Error));
    }

    [Fact]
    public void A_script_error_that_quotes_the_message_is_logged_without_its_secrets()
    {
        using var console = new ConsoleCapture();
        mHost.Script.Run("""
            local quoting = {}
            function quoting:from_native(json) error("cannot read " .. json) end
            Quill.NativeMessageListener.Instance:Init(quoting)
            """);
        // The script's own error repeats the message, so the token could leak through the
        // exception text as well as through the logged message; both must be masked.
        mHost.Listener.FromNative("""{"event":"login","data":{"token":"tok-7731"}}""");

        var error = Assert.Single(console.Messages(LogType.Error), m => m.Contains("处理协议异常"));
        Assert.Contains("cannot read", error);
        Assert.DoesNotContain("tok-7731", error);
    }

    /// <summary>
    /// The first row calls the facade but expects the listener's name, because the facade passes
    /// its handler on to NativeMessageListener, whose check raises the error.
    /// </summary>
    [Theory]
    [InlineData("Quill.NativeFacade.Instance:Init(nil)", "NativeMessageListener.Init")]
    [InlineData("Quill.NativeMessageListener.Instance:Init(nil)", "NativeMessageListener.Init")]
    [InlineData("Quill.HallListener.Instance:Init(nil)", "HallListener.Init")]
    [InlineData("Engine.GameObject('toutiao'):AddComponent(Quill.ToutiaoWrapper):Init(nil)", "ToutiaoWrapper.Init")]
    public void Init_without_a_table_is_an_error_in_the_script_naming_the_call_and_messages_keep_waiting(string call, string named)
    {
        // The call is wrapped in a function so that pcall catches the error and the script can
        // return it as text beginning with "false".
        var outcome = (string)mHost.Script.Run($"local ok, e = pcall(function() {call} end) return tostring(ok) .. ' ' .. tostring(e)")!;
        Assert.StartsWith("false", outcome);
        Assert.Contains(named, outcome);

        // A rejected Init must leave the listener without a handler but in working order: the
        // message waits and goes to the next valid one.
        JavaMessages.Send(DesktopNativeSettings.NATIVE_LISTENER_OBJECT, "FromNative", "waiting");
        mHost.Script.Step();
        mHost.Script.Run("Quill.NativeMessageListener.Instance:Init(handler)");
        Assert.Equal(["waiting"], mHost.Received);
    }

    [Fact]
    public void After_clear_messages_only_queue_until_the_next_init()
    {
        mHost.Script.Run("Quill.NativeFacade.Instance:Init(handler)");
        mHost.Listener.FromNative("first");
        // Init and Clear on the facade act on the same listener that is addressed directly below,
        // so "second" is queued and then goes to the new handler.
        mHost.Script.Run("Quill.NativeFacade.Instance:Clear()");
        mHost.Listener.FromNative("second");
        Assert.Equal(["first"], mHost.Received);

        mHost.Script.Run("""
            local other = {}
            function other:from_native(json) received[#received + 1] = "other " .. json end
            Quill.NativeMessageListener.Instance:Init(other)
            """);
        Assert.Equal(["first", "other second"], mHost.Received);
    }

    [Fact]
    public void A_table_without_the_function_fails_each_delivery_with_a_log_line()
    {
        using var console = new ConsoleCapture();
        // An empty table passes Init, since only a missing table is refused there. The absent
        // function is noticed at delivery, and the message is then logged and dropped.
        mHost.Script.Run("Quill.NativeMessageListener.Instance:Init({})");
        mHost.Listener.FromNative("""{"token":"abc123"}""");

        var error = Assert.Single(console.Messages(LogType.Error), m => m.Contains("处理协议异常"));
        Assert.DoesNotContain("abc123", error);
        Assert.Empty(mHost.Received);
    }

    /// <summary>
    /// Notes the wrapper's life cycle for the tests. The init entry includes a config value, which
    /// shows that Config is already filled when OnInit runs.
    /// </summary>
    public sealed class RecordingWrapper : SdkWrapperBase
    {
        public override string ProviderName => "recording";

        public List<string> Journal { get; } = [];

        protected override void OnInit() => Journal.Add("init " + Config?.Get("placement"));

        protected override void OnDispose() => Journal.Add("dispose");
    }

    [Fact]
    public void An_sdk_wrapper_sends_events_from_any_thread_to_from_sdk_wrapper_on_the_main_thread()
    {
        var wrapper = new GameObject("wrapper").AddComponent<RecordingWrapper>();
        // The table is disposed right after Init, before any event is sent, so the wrapper must
        // hold its own references to the function and config it needs later.
        using (var sdk = (LuaTable)mHost.Script.Run("""
            return {
              config = { placement = "reward-1" },
              from_sdk_wrapper = function(provider, event, args)
                received[#received + 1] = provider .. " " .. event .. " " .. tostring(args)
              end,
            }
            """)!)
        {
            wrapper.Init(sdk);
        }
        var sender = new Thread(() =>
        {
            wrapper.SendToGame("loaded", "ad-1");
            wrapper.SendToGame("closed", null);
        });
        sender.Start();
        // Join makes sure both events were sent before the check, so the empty list shows that
        // they were queued and not run on the sending thread.
        sender.Join();
        Assert.Empty(mHost.Received);

        mHost.Script.Step();
        // The step delivers both in sending order, and a null argument reaches Lua as nil.
        Assert.Equal(["recording loaded ad-1", "recording closed nil"], mHost.Received);
        // Destroying the object at once, and not at the end of a frame, lets the dispose entry be
        // checked on the next line.
        Engine.EngineObject.DestroyImmediate(wrapper.GameObject);
        Assert.Equal(["init reward-1", "dispose"], wrapper.Journal);
    }

    /// <summary>
    /// The missing function is found during Init, which logs it and stops early: OnInit does not
    /// run, and Config stays null although the table had one.
    /// </summary>
    [Fact]
    public void An_sdk_wrapper_without_from_sdk_wrapper_stays_inactive()
    {
        using var console = new ConsoleCapture();
        var wrapper = new GameObject("wrapper").AddComponent<RecordingWrapper>();
        using (var sdk = (LuaTable)mHost.Script.Run("return { config = {} }")!)
        {
            wrapper.Init(sdk);
        }
        Assert.Contains(console.Messages(LogType.Error), m => m.Contains("找不到事件处理方法：from_sdk_wrapper"));
        Assert.Empty(wrapper.Journal);
        Assert.Null(wrapper.Config);
    }
}
