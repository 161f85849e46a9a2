/*
 * Checks the facade through which scripts send SDK requests to the Java side and read device
 * identifiers. A script first calls Init with the host's handler and then Call with a request name
 * and JSON; the answer comes back as a JSON message with event, code, msg and sometimes data.
 * Answers are delayed, so the tests step the host before reading them. Other tests cover what is
 * logged, with secret fields masked, and what happens when the activity cannot be reached or Init
 * has not run.
 */
using System.Text.Json;
using Engine;
using Engine.Java;
using Quill.Tests.Support;

namespace Quill.Tests.Native;

[Collection(GlobalStateCollection.NAME)]
public sealed class NativeFacadeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so each theory row gets its own
    /// host, runtime and empty received list.
    /// </summary>
    readonly NativeBridgeHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Code 0 is success, 1 a cancelled payment and 2 a request that was understood but refused or
    /// failed. Negative codes mean the request could not be handled at all: -1 for an unknown name,
    /// -2 for bad JSON and -3 for no argument. A JSON array and an object with a repeated key count
    /// as bad JSON, but a field of the wrong type gives 2.
    /// </summary>
    [Theory]
    [InlineData("login", """{"type":"guest","id":1}""", 0, "ok")]
    [InlineData("login", """{"type":"wechat"}""", 2, "only \"guest\"")]
    [InlineData("pay", """{"order_id":"A-1","amount":600}""", 0, "ok")]
    [InlineData("pay", """{"order_id":"A-1","result":"cancel"}""", 1, "cancelled")]
    [InlineData("pay", """{"order_id":"A-1","result":"fail"}""", 2, "payment failed")]
    [InlineData("pay", """{"amount":600}""", 2, "order_id")]
    [InlineData("share", """{"channel":"wechat"}""", 0, "ok")]
    [InlineData("init", "{}", 0, "ok")]
    [InlineData("logout", "{}", 0, "ok")]
    [InlineData("fly", "{}", -1, "unknown request \"fly\"")]
    [InlineData("login", "{\"type\":", -2, "malformed request JSON")]
    [InlineData("login", "[1,2]", -2, "malformed request JSON")]
    [InlineData("login", null, -3, "no argument")]
    [InlineData("login", """{"type":"guest","id":1,"id":2}""", -2, "malformed request JSON")]
    [InlineData("login", """{"type":5}""", 2, "field \"type\" must be a string")]
    [InlineData("pay", """{"order_id":"A-1","result":0}""", 2, "field \"result\" must be a string")]
    [InlineData("pay", """{"order_id":77}""", 2, "field \"order_id\" must be a string")]
    public void A_request_is_answered_through_from_native_after_the_answer_delay(string name, string? json, int code, string message)
    {
        using var console = new ConsoleCapture();
        // The request goes in as a global, so that a null row reaches the script as nil and the
        // JSON needs no escaping in Lua.
        mHost.Script.Env.SetGlobal("request_json", json);
        mHost.Script.Run($"""
            local facade = Quill.NativeFacade.Instance
            facade:Init(handler)
            facade:Call("{name}", request_json)
            """);
        // Nothing may arrive during the call itself; a script can rely on Call returning before
        // its answer comes in.
        Assert.Empty(mHost.Received);

        mHost.StepPastAnswers();
        var answer = JsonDocument.Parse(Assert.Single(mHost.Received)).RootElement;
        Assert.Equal(name, answer.GetProperty("event").GetString());
        Assert.Equal(code, answer.GetProperty("code").GetInt32());
        Assert.Contains(message, answer.GetProperty("msg").GetString());
        // Negative codes must also leave a warning that names the request; for 0, 1 and 2 the
        // answer alone is checked.
        if (code < 0)
        {
            Assert.Contains(console.Messages(LogType.Warning), m => m.Contains("[SdkFacade]") && m.Contains(name));
        }
    }

    /// <summary>
    /// The four requests end differently (success, cancelled, unknown, success), yet keep their
    /// order and carry back their own id. The unknown one matters most, since its error answer must
    /// still echo "c" for the script to match it.
    /// </summary>
    [Fact]
    public void Answers_arrive_in_request_order_and_echo_the_request_id()
    {
        mHost.Script.Run("""
            local facade = Quill.NativeFacade.Instance
            facade:Init(handler)
            facade:Call("login", '{"type":"guest","id":"a"}')
            facade:Call("pay", '{"order_id":"o","result":"cancel","id":"b"}')
            facade:Call("nonsense", '{"id":"c"}')
            facade:Call("share", '{"id":"d"}')
            """);
        mHost.StepPastAnswers();

        var answers = mHost.Received.Select(r => JsonDocument.Parse(r).RootElement).ToList();
        Assert.Equal(["login", "pay", "nonsense", "share"], answers.Select(a => a.GetProperty("event").GetString()));
        Assert.Equal(["a", "b", "c", "d"], answers.Take(4).Select(a => a.TryGetProperty("id", out var id) ? id.GetString() : null));
        var guest = answers[0].GetProperty("data");
        // The guest's uid is built from the device's android id, so it is as stable as that
        // identifier.
        Assert.Equal("guest_" + mHost.Facade.get_android_id(), guest.GetProperty("uid").GetString());
        Assert.NotEmpty(guest.GetProperty("token").GetString()!);
    }

    [Fact]
    public void Requests_before_init_and_calls_of_a_missing_method_are_logged_without_their_secrets()
    {
        using var console = new ConsoleCapture();
        // Init is left out on purpose: the call must fail with an error line that names the method
        // but shows neither the order id nor the token, and no answer may follow.
        mHost.Script.Run("""Quill.NativeFacade.Instance:Call("pay", '{"order_id":"ORDER-SECRET","token":"TOKEN-SECRET"}')""");
        mHost.StepPastAnswers();

        var error = Assert.Single(console.Messages(LogType.Error), m => m.Contains("调用原生方法失败：pay"));
        Assert.DoesNotContain("ORDER-SECRET", error);
        Assert.DoesNotContain("TOKEN-SECRET", error);
        Assert.Empty(mHost.Received);
    }

    [Fact]
    public void The_bridge_logs_its_calls_and_messages_in_their_own_words_with_secrets_masked()
    {
        using var console = new ConsoleCapture();
        // These are static calls, written with a dot, and they log even though no handler is set.
        // Masking goes by field name: order_id and token are hidden, while product and type stay
        // readable.
        mHost.Script.Run("""
            Quill.NativeFacade.pay('{"order_id":"A-9","token":"t-1","product":"gems"}')
            Quill.NativeFacade.login('{"type":"guest"}')
            Quill.NativeFacade.checkIfPackageInstalled("com.tencent.mm")
            """);
        // The listeners are called directly from C#, so their log lines appear at once without a
        // step.
        mHost.Listener.FromNative("""{"event":"pay","data":{"order_id":"A-9"}}""");
        mHost.Hall.FromHall("""{"password":"p-2"}""");

        var lines = console.Messages(LogType.Log).ToList();
        Assert.Contains("""[NativeFacade]pay:{"order_id":"***","token":"***","product":"gems"}""", lines);
        Assert.Contains("""[NativeFacade]login:{"type":"guest"}""", lines);
        Assert.Contains("检测安装包com.tencent.mm安装状态", lines);
        Assert.Contains("""[NativeMessageListener]FromNative -> {"event":"pay","data":{"order_id":"***"}}""", lines);
        Assert.Contains("""[HallListener]FromHall -> {"password":"***"}""", lines);
    }

    [Fact]
    public void A_package_check_that_cannot_reach_the_activity_warns_and_answers_false()
    {
        using var console = new ConsoleCapture();
        // Registers the player class again with a current activity of null, so the package check
        // has nothing to call. The host resets the Java runtime on dispose, which keeps this
        // definition out of other tests.
        JavaRuntime.Register(new JavaClassDefinition(JavaActivity.PLAYER_CLASS).Field(JavaActivity.CURRENT_ACTIVITY_FIELD, () => null));

        // The failure turns into a plain false for the script, and the warning is what tells it
        // apart from an app that is not installed.
        Assert.Equal(false, mHost.Script.Run("return Quill.NativeFacade.Instance.wechat_installed"));
        Assert.Contains(console.Messages(LogType.Warning), m => m.StartsWith("检测安装包com.tencent.mm安装状态失败:", StringComparison.Ordinal));
    }

    [Fact]
    public void Device_identifiers_are_empty_before_init_and_stable_after_it()
    {
        // Before Init the identifier is an empty string and not an error, so a script that reads
        // it too early gets no exception to warn it.
        Assert.Equal("", mHost.Facade.get_imei());
        mHost.Script.Run("Quill.NativeFacade.Instance:Init(handler)");

        var imei = mHost.Facade.get_imei();
        Assert.Matches("^[0-9]{15}$", imei);
        Assert.Matches("^[0-9a-f]{16}$", mHost.Facade.get_android_id());
        Assert.Matches("^02(:[0-9A-F]{2}){5}$", mHost.Facade.get_mac());
        Assert.Matches("^[0-9A-F]{32}$", mHost.Facade.get_machine_code());
        // Read again from Lua, the value must equal the one C# saw, so it is not generated anew
        // per call.
        Assert.Equal(imei, mHost.Script.Run("return Quill.NativeFacade.Instance:get_imei()"));
    }
}
