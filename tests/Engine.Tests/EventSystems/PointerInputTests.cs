/*
 * Checks which UI object receives simulated mouse, touch and wheel input, and whether a press ends
 * as a click, a drag or nothing. Most tests place buttons that append their name to one shared
 * click list, step once so the layout is in place, then click or gesture and compare the list,
 * which shows both the winner and the number of clicks. Positions are screen points with y growing
 * upwards, and a box is placed from the lower left corner of its parent.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.EventSystems;

public sealed class PointerInputTests : IDisposable
{
    readonly UIFixture mUI = new();
    readonly List<string> mClicks = [];

    public void Dispose() => mUI.Dispose();

    [Fact]
    public void A_click_on_a_button_fires_once()
    {
        UIFixture.NewButton("ok", mUI.Canvas.Transform, 100, 100, 200, 80, mClicks);
        mUI.Step();

        mUI.Click(new Vector2(150, 130));
        mUI.Step(3);

        Assert.Equal(["ok"], mClicks);
    }

    /// <summary>
    /// A touch platform may report the first finger as a mouse press too. Here the left button and
    /// touch 0 go down and up together at one point, and the button must count that as one click.
    /// Touch 1 has its own press on the other button, begun while the first is still held.
    /// </summary>
    [Fact]
    public void A_finger_simulated_from_the_mouse_clicks_once_and_a_second_finger_presses_on_its_own()
    {
        UIFixture.NewButton("ok", mUI.Canvas.Transform, 100, 100, 200, 80, mClicks);
        UIFixture.NewButton("other", mUI.Canvas.Transform, 400, 100, 200, 80, mClicks);
        mUI.Step();
        var point = new Vector2(150, 130);
        var other = new Vector2(450, 130);

        mUI.Input.Position = point;
        mUI.Input.LeftDown = true;
        mUI.Input.SetTouches(new Touch(0, point, Vector2.Zero, TouchPhase.Began));
        mUI.Step();
        mUI.Input.SetTouches(new Touch(0, point, Vector2.Zero, TouchPhase.Stationary), new Touch(1, other, Vector2.Zero, TouchPhase.Began));
        mUI.Step();
        mUI.Input.LeftDown = false;
        mUI.Input.SetTouches(new Touch(0, point, Vector2.Zero, TouchPhase.Ended), new Touch(1, other, Vector2.Zero, TouchPhase.Ended));
        mUI.Step();
        // An empty touch list stands for lifted fingers. After that, pointer 0 must no longer
        // count as being over an object.
        mUI.Input.SetTouches();
        mUI.Step(2);

        Assert.Equal(["ok", "other"], mClicks);
        Assert.False(mUI.EventSystem.IsPointerOverGameObject(0));
    }

    /// <summary>
    /// The button covers x 100 to 300. Only the place of the release matters: leaving to 400 and
    /// coming back to 160 with the pointer still down gives a click, ending at 400 gives none.
    /// </summary>
    [Fact]
    public void A_press_released_outside_the_button_does_not_click_and_one_released_back_inside_does()
    {
        UIFixture.NewButton("ok", mUI.Canvas.Transform, 100, 100, 200, 80, mClicks);
        mUI.Step();

        mUI.Gesture(new Vector2(150, 130), new Vector2(400, 130));
        Assert.Empty(mClicks);

        mUI.Gesture(new Vector2(150, 130), new Vector2(400, 130), new Vector2(160, 130));
        Assert.Equal(["ok"], mClicks);
    }

    [Fact]
    public void Enter_down_up_and_exit_reach_the_objects_under_the_pointer_and_above_them()
    {
        var journal = new List<string>();
        var outer = UIFixture.Box("outer", mUI.Canvas.Transform, 0, 0, 400, 400);
        outer.GameObject.AddComponent<Image>();
        AddTrigger(outer.GameObject, journal);
        var inner = UIFixture.Box("inner", outer, 100, 100, 100, 100);
        inner.GameObject.AddComponent<Image>();
        AddTrigger(inner.GameObject, journal);
        mUI.Step();

        mUI.Input.Position = new Vector2(50, 50);
        mUI.Step();
        mUI.Gesture(new Vector2(150, 150));
        mUI.Input.Position = new Vector2(600, 600);
        mUI.Step();

        // Moving from the outer box onto its child does not exit the outer one, so it gets one
        // enter and one exit, and on leaving the child exits first. Down, up and click stop at the
        // inner trigger and do not also reach the parent.
        Assert.Equal(
        [
            "outer PointerEnter",
            "inner PointerEnter",
            "inner PointerDown",
            "inner PointerUp",
            "inner PointerClick",
            "inner PointerExit",
            "outer PointerExit",
        ], journal);
    }

    static void AddTrigger(GameObject target, List<string> journal)
    {
        var trigger = target.AddComponent<EventTrigger>();
        // The loop variable is new in each round, so each callback writes its own event type.
        foreach (var type in new[] { EventTriggerType.PointerEnter, EventTriggerType.PointerExit, EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick })
        {
            trigger.AddTrigger(type, _ => journal.Add($"{target.Name} {type}"));
        }
    }

    [Fact]
    public void A_drag_past_the_threshold_moves_the_scroll_view_and_the_button_under_the_press_does_not_click()
    {
        var view = UIFixture.Box("view", mUI.Canvas.Transform, 100, 100, 300, 300);
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        // The content is 1000 high in a view of 300. At -700 its top edge meets the view's top at
        // y 400, which puts the row, at 900 in the content, at screen y 300 to 400.
        var content = UIFixture.Box("content", view, 0, -700, 300, 1000);
        scroll.Content = content;
        UIFixture.NewButton("row", content, 0, 900, 300, 100, mClicks);
        mUI.Step();
        var start = content.AnchoredPosition;

        mUI.Gesture(new Vector2(200, 350), new Vector2(200, 354), new Vector2(200, 370), new Vector2(200, 400));

        Assert.Empty(mClicks);
        // The pointer travels 50, but the content moves 30. The step to 354 stays under the
        // threshold, and the drag starts at 370, so only the way from 370 to 400 counts.
        Assert.Equal(start.Y + 30f, content.AnchoredPosition.Y, 3);

        // The row now spans 330 to 430, so 380 is on it and inside the view. A move of 5 stays
        // under the threshold and still clicks.
        mUI.Gesture(new Vector2(200, 380), new Vector2(200, 385));
        Assert.Equal(["row"], mClicks);
    }

    [Fact]
    public void A_mask_un_targets_what_it_clips()
    {
        var viewport = UIFixture.Box("viewport", mUI.Canvas.Transform, 100, 100, 200, 200);
        viewport.GameObject.AddComponent<RectMask2D>();
        UIFixture.NewButton("clipped", viewport, 0, 150, 200, 100, mClicks);
        mUI.Step();

        // The viewport ends at y 300 and the button spans 250 to 350. This point is on the button
        // but outside the mask, while 280 is inside both.
        mUI.Click(new Vector2(150, 330));
        Assert.Empty(mClicks);
        mUI.Click(new Vector2(150, 280));
        Assert.Equal(["clipped"], mClicks);
    }

    /// <summary>
    /// The higher order wins. In the last row the nested canvas loses with 1 against 3, so with
    /// override sorting its own order counts and not its place in the hierarchy.
    /// </summary>
    public static TheoryData<int, int, bool, string> Sortings => new()
    {
        // sorting order of the first and the second canvas, whether the second is nested in the first with override sorting, winner
        { 0, 1, false, "second" },
        { 5, 1, false, "first" },
        { 0, 1, true, "second" },
        { 3, 1, true, "first" },
    };

    [Theory]
    [MemberData(nameof(Sortings))]
    public void Canvas_sorting_decides_which_of_two_overlapping_buttons_gets_the_click(int firstOrder, int secondOrder, bool nested, string winner)
    {
        var first = UIFixture.NewCanvas("first canvas", firstOrder);
        var second = UIFixture.NewCanvas("second canvas", secondOrder);
        if (nested)
        {
            second.Transform.SetParent(first.Transform, false);
            var rect = (RectTransform)second.Transform;
            // Stretched anchors with no size difference make the nested canvas fill its parent, so
            // the same button coordinates cover the same screen area in both arrangements.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            second.OverrideSorting = true;
        }
        ClickOverlappingButtons(first, second);

        Assert.Equal([winner], mClicks);
    }

    /// <summary>A button on each canvas, both over the same area, and a click there.</summary>
    void ClickOverlappingButtons(Canvas first, Canvas second)
    {
        // The second canvas gets its button first, so a win for "second" cannot come from that
        // button having been created later.
        UIFixture.NewButton("second", second.Transform, 100, 100, 200, 200, mClicks);
        UIFixture.NewButton("first", first.Transform, 100, 100, 200, 200, mClicks);
        mUI.Step();
        mUI.Click(new Vector2(200, 200));
    }

    /// <summary>
    /// Default lies between Background and UI. Popup with order 0 beats UI with 100, and Background
    /// with 9 loses to Default with 0; the sorting order decides only within the same layer.
    /// </summary>
    public static TheoryData<string, string, int, int, string> LayerSortings => new()
    {
        // layer of the first and the second canvas, their sorting orders, winner; layers in order Background, UI, Popup
        { "Popup", "UI", 0, 100, "first" },
        { "Background", "Default", 9, 0, "second" },
        { "UI", "UI", 0, 1, "second" },
        { "UI", "UI", 2, 1, "first" },
    };

    [Theory]
    [MemberData(nameof(LayerSortings))]
    public void Named_sorting_layers_come_before_the_sorting_order(string firstLayer, string secondLayer, int firstOrder, int secondOrder, string winner)
    {
        // Adding a name that is already there throws, so each case needs a layer list that holds
        // only Default at its start.
        SortingLayer.Insert(0, "Background");
        SortingLayer.Add("UI");
        SortingLayer.Add("Popup");
        var first = UIFixture.NewCanvas("first canvas", firstOrder);
        first.SortingLayerName = firstLayer;
        var second = UIFixture.NewCanvas("second canvas", secondOrder);
        second.SortingLayerName = secondLayer;
        ClickOverlappingButtons(first, second);

        Assert.Equal([winner], mClicks);
        Assert.Equal(["Background", "Default", "UI", "Popup"], SortingLayer.Names);
        Assert.Equal(firstLayer, first.SortingLayerName);
    }

    [Fact]
    public void An_unknown_sorting_layer_name_is_refused_and_a_layer_keeps_its_id_when_others_are_inserted()
    {
        var ui = SortingLayer.Add("UI");
        var canvas = UIFixture.NewCanvas("canvas", 0);
        canvas.SortingLayerName = "UI";
        // Setting an unknown name throws nothing and leaves the earlier layer in place.
        canvas.SortingLayerName = "Nowhere";
        Assert.Equal(ui, canvas.SortingLayerID);

        // The new layer moves the others up: Sky 0, Default 1, UI 2. The canvas refers to its
        // layer by id, so it still resolves to UI although the position has changed.
        SortingLayer.Insert(0, "Sky");
        Assert.Equal("UI", canvas.SortingLayerName);
        Assert.Equal(2, SortingLayer.GetLayerValueFromID(ui));
        Assert.Throws<ArgumentException>(() => SortingLayer.Add("UI"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_on_a_camera_canvas_is_hit_through_its_camera(bool orthographic)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var canvas = UIFixture.NewCanvas("camera canvas", 0);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10f;
        UIFixture.NewButton("far", canvas.Transform, 1000, 500, 200, 100, mClicks);
        mUI.Step();

        mUI.Click(new Vector2(1100, 550));
        // This point is left of the button, which starts at x 1000. The single entry in the list
        // shows that the camera path finds the right place and does not hit everywhere.
        mUI.Click(new Vector2(900, 550));

        Assert.Equal(["far"], mClicks);
    }

    [Fact]
    public void A_canvas_group_that_blocks_no_raycasts_passes_the_click_to_what_is_below()
    {
        UIFixture.NewButton("below", mUI.Canvas.Transform, 100, 100, 200, 200, mClicks);
        var above = UIFixture.NewButton("above", mUI.Canvas.Transform, 100, 100, 200, 200, mClicks);
        mUI.Step();
        mUI.Click(new Vector2(200, 200));

        // Both buttons cover the same area and the later one is on top. Once its group lets
        // raycasts through, the same click reaches the lower one.
        above.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        mUI.Step();
        mUI.Click(new Vector2(200, 200));

        Assert.Equal(["above", "below"], mClicks);
    }

    [Fact]
    public void A_non_interactable_group_disables_the_buttons_below_it()
    {
        var button = UIFixture.NewButton("ok", mUI.Canvas.Transform, 100, 100, 200, 200, mClicks);
        var group = button.GameObject.AddComponent<CanvasGroup>();
        // The group sits on the button's own object. The first click must be lost and the second
        // counted, so one entry is expected from two clicks.
        group.Interactable = false;
        mUI.Step();
        mUI.Click(new Vector2(200, 200));
        group.Interactable = true;
        mUI.Click(new Vector2(200, 200));

        Assert.Equal(["ok"], mClicks);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        var view = UIFixture.Box("view", mUI.Canvas.Transform, 100, 100, 300, 300);
        view.GameObject.AddComponent<Image>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 20f;
        var content = UIFixture.Box("content", view, 0, -700, 300, 1000);
        scroll.Content = content;
        mUI.Step();

        mUI.Input.Position = new Vector2(200, 200);
        mUI.Input.Scroll = new Vector2(0, -2);
        mUI.Step();

        // Two notches down at a sensitivity of 20 move the content up by 40, from -700 to -660.
        Assert.Equal(-660f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_frame_goes_on()
    {
        using var log = new CapturedLog();
        var button = UIFixture.NewButton("ok", mUI.Canvas.Transform, 100, 100, 200, 200, mClicks);
        // The trigger shares the button's object and throws on the press. The click that follows
        // must still arrive, so the exception may not end the event handling.
        button.GameObject.AddComponent<EventTrigger>().AddTrigger(EventTriggerType.PointerDown, _ => throw new InvalidOperationException("handler broke"));
        mUI.Step();

        mUI.Click(new Vector2(200, 200));

        Assert.Equal(["ok"], mClicks);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("handler broke"));
    }
}
