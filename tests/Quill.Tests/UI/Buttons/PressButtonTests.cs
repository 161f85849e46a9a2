/*
 * Checks which events PressButton raises for a pointer, and how PressGroup follows a finger that
 * slides across its buttons. NewPressButton builds a 100 by 100 button and passes it to Listen,
 * which writes each event to the shared list mHeard as the button's name and the event, so order
 * can be asserted by comparing lists. The group tests also collect the names passed to
 * OnEnterCallback in a list of their own.
 */
using Engine;
using Engine.UI;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Buttons;

[Collection(GlobalStateCollection.NAME)]
public sealed class PressButtonTests : IDisposable
{
    readonly PointerSandbox mUI = new();
    readonly List<string> mHeard = [];

    public void Dispose() => mUI.Dispose();

    PressButton NewPressButton(string name, Transform parent, float x, float y)
    {
        var rect = PointerSandbox.Box(name, parent, x, y, 100, 100);
        rect.GameObject.AddComponent<Image>();
        var button = rect.GameObject.AddComponent<PressButton>();
        Listen(button, name);
        return button;
    }

    void Listen(PressButton button, string name)
    {
        button.onDown.AddListener(() => mHeard.Add(name + " down"));
        button.onUp.AddListener(() => mHeard.Add(name + " up"));
        button.onEnter.AddListener(() => mHeard.Add(name + " enter"));
        button.onExit.AddListener(() => mHeard.Add(name + " exit"));
        button.onClick.AddListener(() => mHeard.Add(name + " click"));
    }

    [Fact]
    public void A_press_button_reports_enter_down_up_and_exit_and_the_object_entered()
    {
        var button = NewPressButton("a", mUI.Canvas.Transform, 100, 100);
        button.onObjectEnter = entered => mHeard.Add("object " + entered.Name);
        mUI.Step();

        mUI.MoveTo(150, 150);
        mUI.Click(150, 150);
        mUI.MoveTo(500, 500);

        // The move gives the first enter. The press inside Click gives down and then enter with
        // its object a second time, although the pointer never left; the release gives up before
        // click, and the move to (500, 500) gives exit.
        Assert.Equal(["a enter", "object a", "a down", "a enter", "object a", "a up", "a click", "a exit"], mHeard);
    }

    [Fact]
    public void A_press_button_that_is_not_interactable_reports_nothing()
    {
        var button = NewPressButton("a", mUI.Canvas.Transform, 100, 100);
        button.Interactable = false;
        mUI.Step();

        mUI.MoveTo(150, 150);
        mUI.Click(150, 150);
        mUI.MoveTo(500, 500);

        Assert.Empty(mHeard);
    }

    [Fact]
    public void Copies_of_a_press_button_keep_their_listeners_apart()
    {
        var template = NewPressButton("a", mUI.Canvas.Transform, 100, 100);
        // The template already has listeners that write "a ..." when it is copied. The click at
        // (450, 150) hits only the copy, so an entry starting with "a " would mean that the copy
        // had inherited them.
        var copy = EngineObject.Instantiate(template.GameObject, mUI.Canvas.Transform).GetComponent<PressButton>()!;
        ((RectTransform)copy.Transform).AnchoredPosition = new System.Numerics.Vector2(400, 100);
        Listen(copy, "copy");
        mUI.Step();

        mUI.Click(450, 150);

        Assert.DoesNotContain(mHeard, heard => heard.StartsWith("a ", StringComparison.Ordinal));
        Assert.Contains("copy down", mHeard);
    }

    [Fact]
    public void A_press_group_reports_the_pressed_button_and_each_one_the_finger_slides_onto_until_the_release()
    {
        // Built inactive, so the three buttons are already children when the group is first
        // enabled. It has to find them itself, as AddChild is not called for them.
        var group = PointerSandbox.Box("group", mUI.Canvas.Transform, 0, 0, 800, 200, active: false).GameObject.AddComponent<PressGroup>();
        NewPressButton("first", group.Transform, 0, 0);
        NewPressButton("second", group.Transform, 200, 0);
        NewPressButton("last", group.Transform, 400, 0);
        var reported = new List<string>();
        group.OnEnterCallback = entered => reported.Add(entered.Name);
        group.GameObject.SetActive(true);
        mUI.Step();

        mUI.Press(50, 50);
        mUI.MoveTo(250, 50);
        mUI.MoveTo(450, 50);
        mUI.MoveTo(50, 50);
        mUI.Release(50, 50);
        mUI.MoveTo(250, 50);
        // Press at 50 gives first, 250 gives second, 450 adds nothing although it lies on the
        // button named last, and 50 gives first again. The move after the release adds nothing
        // either.
        Assert.Equal(["first", "second", "first"], reported);

        group.RemoveChild(group.Transform.GetChild(1).GameObject);
        reported.Clear();
        mUI.Press(50, 50);
        mUI.MoveTo(250, 50);
        mUI.Release(250, 50);
        Assert.Equal(["first"], reported);
    }

    [Fact]
    public void A_press_group_takes_children_added_from_elsewhere_and_forgets_the_press_on_clear()
    {
        var group = PointerSandbox.Box("group", mUI.Canvas.Transform, 0, 0, 800, 200).GameObject.AddComponent<PressGroup>();
        var reported = new List<string>();
        group.OnEnterCallback = entered => reported.Add(entered.Name);
        var holder = PointerSandbox.Box("holder", mUI.Canvas.Transform, 300, 300, 120, 120);
        NewPressButton("inner", holder, 10, 10);
        mUI.Step();

        // The button sits one level below the added object, at 310 to 410 on both axes, and keeps
        // that place because the world position stays. Adding the holder twice must not register
        // the button twice: one press yields one report and one "inner down".
        group.AddChild(holder.GameObject, worldPositionStays: true);
        group.AddChild(holder.GameObject, worldPositionStays: true);
        Assert.Same(group.Transform, holder.Parent);
        mUI.Step();
        mUI.Press(350, 350);
        // Clear comes while the finger is still down, so the move to (360, 360), still on the
        // button, must not report it again.
        group.Clear();
        mUI.MoveTo(360, 360);
        mUI.Release(360, 360);

        Assert.Equal(["inner"], reported);
        Assert.Equal(1, mHeard.Count(heard => heard == "inner down"));
    }
}
