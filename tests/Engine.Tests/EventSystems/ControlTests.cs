/*
 * Drives UI controls the way a player would and checks their values, events and looks. Each test
 * builds its controls under the fixture's canvas, steps once so that they are laid out, then moves
 * a simulated pointer or presses keys and steps again. Positions are canvas coordinates with Y
 * pointing up, so the numbers in a click follow from the boxes built above it. Listeners append to
 * a shared list, which lets a test check both the order of events and the absence of extra ones.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.EventSystems;

public sealed class ControlTests : IDisposable
{
    readonly UIFixture mUI = new();
    readonly List<string> mEvents = [];

    public void Dispose() => mUI.Dispose();

    /// <summary>
    /// Places a 50 by 50 toggle at height 100, so its centre is at (x + 25, 125).
    /// </summary>
    Toggle NewToggle(string name, float x, ToggleGroup? group)
    {
        var rect = UIFixture.Box(name, mUI.Canvas.Transform, x, 100, 50, 50);
        var image = rect.GameObject.AddComponent<Image>();
        var toggle = rect.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = image;
        toggle.Group = group;
        // The listener is added after the toggle joins its group, so anything raised by joining is
        // not recorded.
        toggle.onValueChanged.AddListener(on => mEvents.Add($"{name} {on}"));
        return toggle;
    }

    [Fact]
    public void Clicking_toggles_of_a_group_keeps_exactly_one_on()
    {
        var group = UIFixture.Box("group", mUI.Canvas.Transform, 0, 0, 10, 10).GameObject.AddComponent<ToggleGroup>();
        var a = NewToggle("a", 100, group);
        var b = NewToggle("b", 200, group);
        mUI.Step();

        // The group turned the first toggle on before any click, which is where "a True" comes
        // from.
        Assert.True(a.IsOn);
        mUI.Click(new Vector2(125, 125));
        mUI.Click(new Vector2(225, 125));
        // Clicking the toggle that is already on neither turns it off nor raises an event, here as
        // for the first click on a.
        mUI.Click(new Vector2(225, 125));

        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        Assert.Equal(["a True", "a False", "b True"], mEvents);
    }

    [Fact]
    public void Pressing_and_dragging_along_a_slider_sets_its_value_and_places_fill_and_handle()
    {
        var track = UIFixture.Box("slider", mUI.Canvas.Transform, 100, 100, 200, 20);
        track.GameObject.AddComponent<Image>();
        var fillArea = UIFixture.Box("fill area", track, 0, 0, 200, 20);
        var fill = UIFixture.Box("fill", fillArea, 0, 0, 0, 0);
        var handleArea = UIFixture.Box("handle area", track, 0, 0, 200, 20);
        var handle = UIFixture.Box("handle", handleArea, 0, 0, 10, 0);
        var slider = track.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        // Added after the range is set, so only changes made by the gesture are recorded.
        slider.onValueChanged.AddListener(v => mEvents.Add($"{v}"));
        mUI.Step();

        // The track runs from x 100 to 300. A pointer at 160 is 60/200 of the way, giving 3; 240
        // gives 7; 400 lies past the end and is held at 10.
        mUI.Gesture(new Vector2(160, 110), new Vector2(240, 110), new Vector2(400, 110));

        Assert.Equal(10f, slider.Value);
        Assert.Equal(["3", "7", "10"], mEvents);
        // The value is shown through anchors: at the maximum the fill stretches to 1 and the
        // handle sits at 1.
        Assert.Equal(1f, fill.AnchorMax.X);
        Assert.Equal(new Vector2(1f, 0f), handle.AnchorMin);
    }

    [Fact]
    public void A_dropdown_lists_its_options_and_a_chosen_one_becomes_the_value()
    {
        var dropdown = NewDropdown(out _);
        var caption = UIFixture.Box("caption", dropdown.RectTransform, 0, 0, 200, 40).GameObject.AddComponent<Text>();
        caption.Font = TestFonts.Box;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["象棋", "围棋", "五子棋"]);
        dropdown.onValueChanged.AddListener(v => mEvents.Add($"{v}"));
        mUI.Step();

        // The dropdown covers y 400 to 440, so this press opens it.
        mUI.Click(new Vector2(200, 420));
        Assert.True(dropdown.IsExpanded);
        // The list hangs down from y 400 in rows of 40. The first option covers 360 to 400 and the
        // second 320 to 360, so 340 picks index 1.
        mUI.Click(new Vector2(200, 340));

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("围棋", caption.Content);
        Assert.Equal(["1"], mEvents);

        mUI.Click(new Vector2(200, 420));
        // A press far from the list closes it and keeps the value.
        mUI.Click(new Vector2(900, 600));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
    }

    /// <summary>
    /// A dropdown at (100, 400), 200 x 40, whose template below it is 120 high and holds one 40 high
    /// item: a toggle with a label and an icon (children 0 and 1).
    /// </summary>
    Dropdown NewDropdown(out Image icon)
    {
        var rect = UIFixture.Box("dropdown", mUI.Canvas.Transform, 100, 400, 200, 40);
        rect.GameObject.AddComponent<Image>();
        var template = UIFixture.Box("template", rect, 0, -120, 200, 120);
        template.GameObject.AddComponent<Image>();
        var content = UIFixture.Box("content", template, 0, 0, 200, 120);
        // The anchors span the top edge of the template, so a width delta of 0 means the full
        // width, and the content hangs 120 down from the top.
        content.AnchorMax = Vector2.One;
        content.AnchorMin = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 120f);
        content.AnchoredPosition = Vector2.Zero;
        var item = UIFixture.Box("item", content, 0, 0, 200, 40);
        item.GameObject.AddComponent<Image>();
        item.GameObject.AddComponent<Toggle>();
        // The label must be added before the icon, because a test finds the icon as child 1 of
        // each item.
        UIFixture.Box("label", item, 40, 0, 160, 40).GameObject.AddComponent<Text>().Font = TestFonts.Box;
        icon = UIFixture.Box("icon", item, 0, 0, 40, 40).GameObject.AddComponent<Image>();
        // The template is only a pattern for the list and must not be visible or take presses
        // itself.
        template.GameObject.SetActive(false);
        var dropdown = rect.GameObject.AddComponent<Dropdown>();
        dropdown.Template = template;
        return dropdown;
    }

    [Fact]
    public void A_list_shorter_than_its_template_shrinks_to_its_items_below_the_dropdown()
    {
        var dropdown = NewDropdown(out _);
        dropdown.AddOptions(["象棋", "围棋"]);
        mUI.Step();

        mUI.Click(new Vector2(200, 420));
        var corners = new Vector3[4];
        ((RectTransform)dropdown.RectTransform.Find("Dropdown List")!).GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 1 the top left. Two rows of 40 make a list 80
        // high, from 400 down to 320, instead of the template's 120.
        Assert.Equal(400f, corners[1].Y, 0.5f);
        Assert.Equal(320f, corners[0].Y, 0.5f);
    }

    [Fact]
    public void A_list_longer_than_its_template_scrolls_to_the_chosen_option_clips_the_rest_and_shows_item_images()
    {
        var dropdown = NewDropdown(out var icon);
        var rect = dropdown.RectTransform;
        dropdown.ItemImage = icon;
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f));
        for (var i = 0; i < 10; i++)
        {
            dropdown.Options.Add(new Dropdown.OptionData($"第{i}项", i % 2 == 0 ? sprite : null));
        }
        // Set before the listener and without notifying. Ten rows need 400 in a view of 120, so
        // the scroll range is 280, and row 7 starts exactly 7 * 40 = 280 down.
        dropdown.SetValueWithoutNotify(7);
        dropdown.onValueChanged.AddListener(v => mEvents.Add($"{v}"));
        mUI.Step();

        mUI.Click(new Vector2(200, 420));
        var list = rect.Find("Dropdown List")!;
        var scroll = list.GameObject.GetComponent<ScrollRect>();
        Assert.NotNull(scroll);
        // Ten items of 40 in a 120 high list: scrolled to the end, items 7, 8 and 9 in view.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 0.01f);
        var shown = list.GetComponentsInChildren<Toggle>().Select(t => t.GameObject).ToList();
        Assert.Equal(10, shown.Count);
        for (var i = 0; i < 10; i++)
        {
            var image = shown[i].Transform.GetChild(1).GameObject.GetComponent<Image>()!;
            // Options without a sprite switch their icon off, so the odd rows show no empty image.
            Assert.Equal(i % 2 == 0, image.Enabled);
            Assert.Same(i % 2 == 0 ? sprite : null, image.Sprite);
        }

        // Item 6 lies above the list, clipped: a press there reaches the blocker, which closes the list.
        mUI.Click(new Vector2(200, 420));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(7, dropdown.Value);

        // The value is still 7, so the list opens scrolled to the end again. Row 7 is at the top,
        // and y 340 falls in the second row, index 8.
        mUI.Click(new Vector2(200, 420));
        mUI.Click(new Vector2(200, 340));
        Assert.Equal(8, dropdown.Value);
        Assert.Equal(["8"], mEvents);
    }

    [Fact]
    public void Holding_the_pointer_on_a_scrollbar_track_repeats_the_page_step_until_the_handle_reaches_it()
    {
        var bar = UIFixture.Box("bar", mUI.Canvas.Transform, 400, 100, 20, 300);
        bar.GameObject.AddComponent<Image>();
        var handle = UIFixture.Box("handle", bar, 0, 0, 0, 0);
        handle.GameObject.AddComponent<Image>();
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        scrollbar.Direction = SliderDirection.BottomToTop;
        // The page step seen below is 0.1, the same as this size.
        scrollbar.Size = 0.1f;
        mUI.Step();

        // Halfway up the track: the handle covers the pointer once the value is 0.5.
        mUI.Input.Position = new Vector2(410, 250);
        mUI.Input.LeftDown = true;
        mUI.Step();
        // The press itself moves one step at once. The next comes only after a longer pause,
        // between 20 and 27 frames, and later ones follow faster.
        Assert.Equal(0.1f, scrollbar.Value, 4);
        mUI.Step(20);
        Assert.Equal(0.1f, scrollbar.Value, 4);
        mUI.Step(7);
        Assert.Equal(0.2f, scrollbar.Value, 4);
        mUI.Step(6);
        Assert.Equal(0.3f, scrollbar.Value, 4);
        // Far more frames than the remaining steps need, to show that the value stops at the
        // pointer. At 0.5 the handle covers 0.45 to 0.55 of the track, while at 0.4 it ends at
        // 0.46, short of the pointer.
        mUI.Step(60);
        Assert.Equal(0.5f, scrollbar.Value, 4);

        // Released, it stops: pressing near the bottom steps back once and no more.
        mUI.Input.LeftDown = false;
        mUI.Step();
        // This is 5/300 of the way up, well below the handle, so the step goes down from 0.5 to
        // 0.4.
        mUI.Input.Position = new Vector2(410, 105);
        mUI.Input.LeftDown = true;
        mUI.Step();
        mUI.Input.LeftDown = false;
        mUI.Step(60);
        Assert.Equal(0.4f, scrollbar.Value, 4);
    }

    [Fact]
    public void A_copied_button_starts_with_no_listeners_of_its_own_and_clicking_it_leaves_the_original_alone()
    {
        var clicks = new List<string>();
        var original = UIFixture.NewButton("original", mUI.Canvas.Transform, 100, 100, 100, 100, clicks);
        var copy = EngineObject.Instantiate(original, mUI.Canvas.Transform);
        // Moves the copy away from the original, to x 300 to 400, so each click can reach only one
        // of them.
        copy.RectTransform.AnchoredPosition = new Vector2(300, 100);
        copy.onClick.AddListener(() => clicks.Add("copy"));
        mUI.Step();

        mUI.Click(new Vector2(350, 150));
        mUI.Click(new Vector2(150, 150));

        Assert.Equal(["copy", "original"], clicks);
        // The single listener is the one added above; the recorder on the original was not carried
        // over.
        Assert.Equal(1, copy.onClick.ListenerCount);
    }

    [Fact]
    public void The_colour_tint_follows_hover_press_and_disabling_and_the_sprite_swap_shows_the_pressed_sprite()
    {
        var clicks = new List<string>();
        var tinted = UIFixture.NewButton("tinted", mUI.Canvas.Transform, 100, 100, 100, 100, clicks);
        // With no fade the tint is complete as soon as the state changes, so each reading gives
        // the final colour and not one in between.
        tinted.Colors = ColorBlock.DefaultColorBlock with { FadeDuration = 0f };
        var swapped = UIFixture.NewButton("swapped", mUI.Canvas.Transform, 300, 100, 100, 100, clicks);
        var pressedSprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        swapped.TransitionMode = Selectable.Transition.SpriteSwap;
        swapped.SpriteState = new SpriteState { PressedSprite = pressedSprite };
        mUI.Step();
        // Reads the colour on the canvas renderer, where the tint is applied.
        Color Tint() => tinted.TargetGraphic!.CanvasRenderer.GetColor();

        mUI.Input.Position = new Vector2(150, 150);
        mUI.Step();
        var hovered = Tint();
        mUI.Input.LeftDown = true;
        mUI.Step();
        var pressed = Tint();
        mUI.Input.LeftDown = false;
        mUI.Step();
        tinted.Interactable = false;
        // Read without a step in between, so disabling must change the tint at once, even with the
        // pointer still over the button.
        var disabled = Tint();

        mUI.Input.Position = new Vector2(350, 150);
        mUI.Input.LeftDown = true;
        mUI.Step();
        // Taken while the button is held, because the release below clears the override again.
        var swappedWhilePressed = swapped.Image!.OverrideSprite;
        mUI.Input.LeftDown = false;
        mUI.Step();

        Assert.Equal(ColorBlock.DefaultColorBlock.HighlightedColor, hovered);
        Assert.Equal(ColorBlock.DefaultColorBlock.PressedColor, pressed);
        Assert.Equal(ColorBlock.DefaultColorBlock.DisabledColor, disabled);
        Assert.Same(pressedSprite, swappedWhilePressed);
        Assert.Null(swapped.Image!.OverrideSprite);
    }

    [Fact]
    public void Enter_submits_the_selected_button_and_arrows_move_the_selection_between_navigable_controls()
    {
        var clicks = new List<string>();
        var left = UIFixture.NewButton("left", mUI.Canvas.Transform, 100, 100, 100, 100, clicks);
        var right = UIFixture.NewButton("right", mUI.Canvas.Transform, 300, 100, 100, 100, clicks);
        // With automatic navigation the arrow key finds the neighbour by its position, so no links
        // are set by hand.
        left.Navigation = new Navigation { NavigationMode = Navigation.Mode.Automatic };
        right.Navigation = new Navigation { NavigationMode = Navigation.Mode.Automatic };
        mUI.Step();
        // Enter acts on the selected control, so the first key needs a selection to work on.
        left.Select();

        // Each key is down for one frame and up for the next, so the second Return counts as a new
        // press. It reaches the right button because the arrow moved the selection in between.
        foreach (var key in new[] { KeyCode.Return, KeyCode.RightArrow, KeyCode.Return })
        {
            mUI.Input.Hold(key, true);
            mUI.Step();
            mUI.Input.Hold(key, false);
            mUI.Step();
        }

        Assert.Equal(["left", "right"], clicks);
        Assert.Same(right.GameObject, mUI.EventSystem.CurrentSelectedGameObject);
    }

    /// <summary>
    /// The view is 300 high. Content of 1000 overflows, so the bar shows and takes its 20 from the
    /// width, leaving 280. Content of 200 fits, so the bar hides and the viewport keeps all 300.
    /// </summary>
    [Theory]
    [InlineData(1000f, true, 280f)]
    [InlineData(200f, false, 300f)]
    public void An_auto_hiding_scrollbar_that_expands_the_viewport_shows_only_when_needed_and_takes_its_width(float contentHeight, bool shown, float viewportWidth)
    {
        var root = UIFixture.Box("scroll", mUI.Canvas.Transform, 100, 100, 300, 300);
        var scroll = root.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var viewport = UIFixture.Box("viewport", root, 0, 0, 300, 300);
        viewport.GameObject.AddComponent<Image>();
        // The offset puts the content's top edge at the top of the viewport: -700 for a height of
        // 1000, and 100 for a height of 200.
        var content = UIFixture.Box("content", viewport, 0, 300 - contentHeight, 300, contentHeight);
        var bar = UIFixture.Box("bar", root, 280, 0, 20, 300);
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = UIFixture.Box("handle", bar, 0, 0, 0, 0);
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.VerticalScrollbar = scrollbar;
        scroll.VerticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        // Several frames let the bar's visibility and the viewport's width settle before they are
        // read.
        mUI.Step(3);

        Assert.Equal(shown, bar.GameObject.ActiveSelf);
        Assert.Equal(viewportWidth, viewport.Rect.Width, 2);
    }

    [Fact]
    public void UI_tween_shortcuts_move_rectangles_and_fade_graphics_and_groups()
    {
        var rect = UIFixture.Box("panel", mUI.Canvas.Transform, 0, 0, 100, 100);
        var image = rect.GameObject.AddComponent<Image>();
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        // Linear easing makes the value at half time exactly half the change, which the checks
        // below rely on.
        rect.DOAnchorPos(new Vector2(200, 100), 0.5f).SetEase(Ease.Linear);
        rect.DOSizeDelta(new Vector2(300, 300), 0.5f).SetEase(Ease.Linear);
        image.DOFade(0f, 0.5f).SetEase(Ease.Linear);
        group.DOFade(0.5f, 0.5f).SetEase(Ease.Linear);
        // Fifteen frames are half of the 0.5 seconds. The position is halfway to (200, 100), the
        // size halfway from 100 to 300, and the alphas halfway from 1 to 0 and from 1 to 0.5.
        mUI.Step(15);

        Assert.Equal(new Vector2(100, 50), rect.AnchoredPosition);
        Assert.Equal(new Vector2(200, 200), rect.SizeDelta);
        Assert.Equal(0.5f, image.Color.A, 4);
        Assert.Equal(0.75f, group.Alpha, 4);
    }
}
