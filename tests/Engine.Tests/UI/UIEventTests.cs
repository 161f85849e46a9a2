/*
 * Checks UIEvent in its forms with no, one and two arguments by letting listeners write to a list
 * and comparing that list with the expected calls. The tests cover the order of calls, removal,
 * the passing of arguments, and an invocation in which one listener throws and another adds a
 * third.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class UIEventTests
{
    [Fact]
    public void Listeners_run_in_order_and_remove_and_remove_all_take_them_off()
    {
        var journal = new List<string>();
        var clicked = new UIEvent();
        void First() => journal.Add("first");
        clicked.AddListener(First);
        clicked.AddListener(() => journal.Add("second"));
        clicked.Invoke();
        // Each use of First makes a new delegate, but delegates with the same method and target
        // are equal, so the first call finds the listener and the second finds nothing left to
        // remove.
        Assert.True(clicked.RemoveListener(First));
        Assert.False(clicked.RemoveListener(First));
        clicked.Invoke();
        clicked.RemoveAllListeners();
        clicked.Invoke();

        Assert.Equal(["first", "second", "second"], journal);
        Assert.Equal(0, clicked.ListenerCount);
    }

    [Fact]
    public void Arguments_reach_the_listeners_and_the_event_form_pairs_add_with_remove()
    {
        var seen = new List<string>();
        var one = new UIEvent<float>();
        var two = new UIEvent<int, string>();
        Action<float> listener = v => seen.Add($"f{v}");
        one.Invoked += listener;
        two.AddListener((a, b) => seen.Add($"{a}{b}"));
        one.Invoke(1.5f);
        two.Invoke(3, "x");
        one.Invoked -= listener;
        one.Invoke(2f);

        Assert.Equal(["f1.5", "3x"], seen);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run_even_when_listeners_change_meanwhile()
    {
        using var log = new CapturedLog();
        var journal = new List<string>();
        var clicked = new UIEvent();
        clicked.AddListener(() => throw new InvalidOperationException("listener broke"));
        clicked.AddListener(() =>
        {
            journal.Add("second");
            clicked.AddListener(() => journal.Add("added meanwhile"));
        });
        clicked.Invoke();

        Assert.Equal(["second"], journal);
        Assert.Single(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("[UIEvent]") && e.Message.Contains("listener broke"));
        // The two starting listeners plus the one added during Invoke: throwing does not take a
        // listener off, and the new one is registered although it did not run.
        Assert.Equal(3, clicked.ListenerCount);
    }
}
