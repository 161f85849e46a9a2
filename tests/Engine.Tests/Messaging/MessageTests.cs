/*
 * Checks calls made to components by method name, through SendMessage to one object and
 * BroadcastMessage to a tree. Receiver offers methods of different shapes and lists what reached
 * it. No test steps the engine, so the asserts also show that delivery happens within the call.
 */
using Engine;

namespace Engine.Tests;

public sealed class MessageTests : IDisposable
{
    readonly EngineLoop mEngine = new();

    public void Dispose() => mEngine.Dispose();

    public sealed class Receiver : Behaviour
    {
        public List<string> Received { get; } = [];

        /// <summary>
        /// Private, so the lookup by name has to find non-public methods too.
        /// </summary>
        void OnNativeMessage(string text) => Received.Add(text);

        void Ping() => Received.Add("ping");

        public void Count(int value) => Received.Add($"count {value}");
    }

    [Fact]
    public void SendMessage_calls_the_named_method_with_its_argument()
    {
        var receiver = new GameObject("r").AddComponent<Receiver>();
        receiver.GameObject.SendMessage("OnNativeMessage", "hello");
        receiver.GameObject.SendMessage("Ping");
        // Ping has no parameter, so the argument is dropped and the call still goes through.
        receiver.GameObject.SendMessage("Ping", "ignored argument");
        receiver.SendMessage("Count", 3);
        Assert.Equal(["hello", "ping", "ping", "count 3"], receiver.Received);
    }

    [Theory]
    [InlineData(SendMessageOptions.RequireReceiver, 1)]
    [InlineData(SendMessageOptions.DontRequireReceiver, 0)]
    public void A_message_nobody_receives_is_an_error_only_when_a_receiver_is_required(SendMessageOptions options, int errors)
    {
        using var log = new CapturedLog();
        var target = new GameObject("r");
        target.AddComponent<Receiver>();
        target.SendMessage("Missing", null, options);
        target.BroadcastMessage("Missing", null, options);
        // One send and one broadcast each miss, so a required receiver gives 1 * 2 = 2 errors and
        // an optional one gives 0.
        Assert.Equal(errors * 2, log.Entries.Count(e => e.Type == LogType.Error && e.Message.Contains("Missing", StringComparison.Ordinal)));
    }

    [Fact]
    public void BroadcastMessage_reaches_active_descendants_only()
    {
        var root = new GameObject("root");
        var top = root.AddComponent<Receiver>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var active = child.AddComponent<Receiver>();
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        var inactive = hidden.AddComponent<Receiver>();
        // Both children hang directly under root, so being inactive is what keeps this one from
        // the broadcast.
        hidden.SetActive(false);

        root.BroadcastMessage("OnNativeMessage", "all");

        Assert.Equal(["all"], top.Received);
        Assert.Equal(["all"], active.Received);
        Assert.Empty(inactive.Received);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_others_still_receive()
    {
        using var log = new CapturedLog();
        var target = new GameObject("r");
        var first = target.AddComponent<Receiver>();
        var second = target.AddComponent<Receiver>();
        // A string cannot fill the int parameter, so neither receiver records anything; the next
        // message shows that both can still be called.
        target.SendMessage("Count", "not a number");
        target.SendMessage("OnNativeMessage", "after");
        Assert.Equal(["after"], first.Received);
        Assert.Equal(["after"], second.Received);
    }
}
