/*
 * Tests calls in both directions between the engine and Java classes that are defined here by C#
 * delegates. The constructor registers one such class, and tests reach its members by name through
 * JavaClass, checking the results or the JavaException. In the other direction, JavaMessages.Send
 * holds a message until an engine step delivers it to a method of a named object. The registry is
 * static, so it is reset both before and after each test.
 */
using Engine.Java;

namespace Engine.Tests;

public sealed class JavaInteropTests : IDisposable
{
    const string CLASS = "com.example.Echo";

    readonly EngineLoop mEngine = new();

    public JavaInteropTests()
    {
        JavaRuntime.Reset();
        JavaRuntime.Register(new JavaClassDefinition(CLASS)
            .Static("echo", (Func<string?, string?>)(text => text))
            .Static("add", (Func<int, long, long>)((a, b) => a + b))
            .Static("not", (Func<bool, bool>)(value => !value))
            .Static("fail", (Action)(() => throw new InvalidOperationException("broken")))
            .Field("VERSION", () => "1.2"));
    }

    public void Dispose()
    {
        JavaRuntime.Reset();
        mEngine.Dispose();
    }

    public sealed class Receiver : Behaviour
    {
        public List<string> Received { get; } = [];

        /// <summary>
        /// The frame number in front lets a test check when a message arrived as well as its order.
        /// </summary>
        void FromNative(string message) => Received.Add($"{Time.FrameCount}:{message}");
    }

    [Fact]
    public void Static_calls_pass_strings_ints_longs_and_booleans_both_ways()
    {
        var handle = new JavaClass(CLASS);
        Assert.Equal("你好", handle.CallStatic<string>("echo", "你好"));
        // The brackets make an argument array holding one null; a bare null would be taken as the
        // array itself.
        Assert.Null(handle.CallStatic<string?>("echo", [null]));
        // The second operand and the sum are beyond the int range, so the result is right only if
        // 64 bits survive both ways.
        Assert.Equal(5_000_000_003L, handle.CallStatic<long>("add", 3, 5_000_000_000L));
        Assert.True(handle.CallStatic<bool>("not", false));
        Assert.Equal("1.2", handle.GetStatic<string>("VERSION"));
    }

    [Theory]
    [InlineData("missing", new object[] { "x" }, "NoSuchMethodError")]
    [InlineData("echo", new object[] { 3 }, "NoSuchMethodError")]
    [InlineData("echo", new object[] { "a", "b" }, "NoSuchMethodError")]
    [InlineData("fail", new object[0], "System.InvalidOperationException: broken")]
    public void Calls_the_class_cannot_take_fail_as_java_exceptions(string method, object[] args, string expected)
    {
        // The first three rows fail to find a method, by name, argument type or argument count.
        // The last one finds it, and the delegate's own exception comes back with its type and
        // message in the text.
        var error = Assert.Throws<JavaException>(() => new JavaClass(CLASS).CallStatic(method, args));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_dispatcher_method_receives_every_other_name_with_one_string()
    {
        var requests = new List<string>();
        JavaRuntime.Register(new JavaClassDefinition("com.example.Facade")
            .Static("getId", (Func<string>)(() => "id-1"))
            .StaticAnyName((name, args) => requests.Add($"{name}({args ?? "null"})")));
        var facade = new JavaClass("com.example.Facade");

        facade.CallStatic("login", "{}");
        facade.CallStatic("pay", [null]);
        // A name registered on its own wins over the dispatcher, so getId does not show up in
        // requests.
        Assert.Equal("id-1", facade.CallStatic<string>("getId"));
        // The dispatcher takes a string or null, so an int is refused; it also returns nothing, so
        // asking it for a string fails. Neither call reaches requests, as the last assert shows.
        Assert.Throws<JavaException>(() => facade.CallStatic("login", 3));
        Assert.Throws<JavaException>(() => facade.CallStatic<string>("other", "x"));
        Assert.Equal(["login({})", "pay(null)"], requests);
    }

    [Fact]
    public void An_unregistered_class_and_a_result_of_another_type_are_java_exceptions()
    {
        Assert.Contains("ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaClass("com.example.None")).Message);
        Assert.Throws<JavaException>(() => new JavaClass(CLASS).CallStatic<int>("echo", "x"));
        // A delegate with a double parameter is refused while the definition is being built,
        // before it is registered.
        Assert.Throws<ArgumentException>(() => new JavaClassDefinition("c").Static("m", (Func<double, int>)(d => 0)));
    }

    [Fact]
    public void The_current_activity_answers_installed_packages_and_system_settings()
    {
        JavaActivity.InstalledPackages = ["com.tencent.mm"];
        JavaActivity.SetSystemSetting("accelerometer_rotation", 1);
        var activity = new JavaClass(JavaActivity.PLAYER_CLASS).GetStatic<JavaObject>(JavaActivity.CURRENT_ACTIVITY_FIELD);
        var manager = activity.Call<JavaObject>("getPackageManager");
        Assert.NotNull(manager.Call<JavaObject?>("getLaunchIntentForPackage", "com.tencent.mm"));
        Assert.Null(manager.Call<JavaObject?>("getLaunchIntentForPackage", "com.other"));

        var settings = new JavaClass(JavaActivity.SETTINGS_SYSTEM_CLASS);
        var resolver = activity.Call<JavaObject>("getContentResolver");
        Assert.Equal(1, settings.CallStatic<int>("getInt", resolver, "accelerometer_rotation"));
        // Null removes the setting, so the read that just gave 1 now throws.
        JavaActivity.SetSystemSetting("accelerometer_rotation", null);
        Assert.Contains("SettingNotFoundException", Assert.Throws<JavaException>(() => settings.CallStatic<int>("getInt", resolver, "accelerometer_rotation")).Message);
    }

    [Fact]
    public void Messages_reach_the_named_object_on_the_main_thread_in_order_after_their_delay()
    {
        SceneManager.LoadScene(new SceneDescription("s", _ => { }));
        // Brings FrameCount to 1, so messages sent from here on arrive in frame 2 at the earliest.
        mEngine.Step(0.02f);
        var receiver = new GameObject("NativeListener").AddComponent<Receiver>();
        JavaMessages.Send("NativeListener", "FromNative", "late", TimeSpan.FromSeconds(0.1));
        var background = new Thread(() =>
        {
            JavaMessages.Send("NativeListener", "FromNative", "first");
            JavaMessages.Send("NativeListener", "FromNative", "second");
        });
        background.Start();
        background.Join();
        // Join guarantees that both sends have finished, so an empty list shows that Send does not
        // call the receiver itself.
        Assert.Empty(receiver.Received);

        // Four steps make 0.08 s, short of the 0.1 s delay; the three after them make 0.14 s and
        // let the late message through, although it was sent first.
        Step(4);
        Assert.Equal(["2:first", "2:second"], receiver.Received);
        Step(3);
        Assert.Equal(3, receiver.Received.Count);
        Assert.EndsWith(":late", receiver.Received[2]);
    }

    void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            mEngine.Step(0.02f);
        }
    }

    [Fact]
    public void A_message_to_a_missing_object_is_dropped_with_a_warning()
    {
        using var log = new CapturedLog();
        JavaMessages.Send("Nobody", "FromNative", "x");
        mEngine.Step(0.02f);
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("Nobody"));
    }
}
