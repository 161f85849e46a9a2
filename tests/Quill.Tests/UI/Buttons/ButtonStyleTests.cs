/*
 * Presses, releases and disables buttons carrying each of the three styles and checks the colors,
 * scale and clicks that result. NewButton builds a red button under the sandbox canvas, and the
 * sandbox's pointer methods run a frame themselves, so an assertion right after a press sees its
 * effect. Buttons from NewButton add to mClicks on each onClick, so its length tells whether a
 * click went through. Further tests cover a text-only button, a pointer taken away by an overlay,
 * and lost focus.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Buttons;

/// <summary>
/// Tests in one xUnit collection run one after another, which matters here because the sandbox sets
/// static state such as Graphics.Device and the screen size.
/// </summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class ButtonStyleTests : IDisposable
{
    static readonly Color32 White = new(255, 255, 255, 255);
    static readonly Color32 Pressed = new(143, 143, 143, 255);
    static readonly Color32 Disabled = new(100, 100, 100, 255);
    static readonly Color32 Red = new(255, 0, 0, 255);

    readonly PointerSandbox mUI = new();
    /// <summary>
    /// xUnit makes a new instance for each test case, so the list starts out empty.
    /// </summary>
    readonly List<string> mClicks = [];

    public void Dispose() => mUI.Dispose();

    /// <summary>A button at (100, 100) sized 200 x 80 with a red image, a red label and the style, scaled about its center.</summary>
    (Button Button, Image Image, Text Label) NewButton<TStyle>(float overrideScale = 0f) where TStyle : ButtonStyleBase
    {
        var rect = PointerSandbox.Box("button", mUI.Canvas.Transform, 100, 100, 200, 80, active: false);
        // With the pivot at the center, the anchored position must be the center too: 100 + 200 /
        // 2 = 200 and 100 + 80 / 2 = 140. The box stays where it was, and scaling shrinks it
        // evenly around that point.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(200, 140);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = Red;
        var button = rect.GameObject.AddComponent<Button>();
        button.onClick.AddListener(() => mClicks.Add("click"));
        var label = PointerSandbox.Box("label", rect, 0, 0, 200, 80).GameObject.AddComponent<Text>();
        label.Color = Red;
        // The style goes on last, while the button is still inactive, so the graphics and the
        // override are in place when activation and the first frame run.
        var style = rect.GameObject.AddComponent<TStyle>();
        if (style is ScalingButtonStyle scaling)
        {
            scaling.OverrideScaleFactor = overrideScale;
        }
        rect.GameObject.SetActive(true);
        mUI.Step();
        return (button, image, label);
    }

    /// <summary>
    /// Columns are the style, the override, the pressed image and label colors, and the pressed
    /// scale. An override of 0 keeps the style's own 0.95, while 0.8 replaces it.
    /// </summary>
    public static TheoryData<Type, float, Color32, Color32, float> Styles => new()
    {
        { typeof(ButtonStyle1), 0f, Pressed, Pressed, 1f },
        { typeof(ButtonStyle2), 0f, Pressed, Red, 0.95f },
        { typeof(ButtonStyle2), 0.8f, Pressed, Red, 0.8f },
        { typeof(ButtonStyle3), 0f, Red, Red, 0.95f },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_style_darkens_and_shrinks_the_button_while_pressed_and_greys_it_when_not_interactable(
        Type style, float overrideScale, Color32 pressedImage, Color32 pressedLabel, float pressedScale)
    {
        var (button, image, label) = style.Name switch
        {
            nameof(ButtonStyle1) => NewButton<ButtonStyle1>(),
            nameof(ButtonStyle2) => NewButton<ButtonStyle2>(overrideScale),
            _ => NewButton<ButtonStyle3>(overrideScale),
        };
        // The graphics start out red, so a color that is no longer red shows which ones a style
        // takes over: both for ButtonStyle1, the image alone for ButtonStyle2, neither for
        // ButtonStyle3.
        var colors = style == typeof(ButtonStyle3) ? (Red, Red) : (White, style == typeof(ButtonStyle1) ? White : Red);
        Assert.Equal(Selectable.Transition.None, button.TransitionMode);
        Assert.Equal(colors, ((Color32)image.Color, (Color32)label.Color));

        mUI.Press(200, 140);
        Assert.Equal((pressedImage, pressedLabel), ((Color32)image.Color, (Color32)label.Color));
        Assert.Equal(new Vector3(pressedScale), button.Transform.LocalScale);

        mUI.Release(200, 140);
        Assert.Equal(colors, ((Color32)image.Color, (Color32)label.Color));
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Equal(["click"], mClicks);

        button.Interactable = false;
        mUI.Step();
        var disabled = style == typeof(ButtonStyle3) ? (Red, Red) : (Disabled, style == typeof(ButtonStyle1) ? Disabled : Red);
        Assert.Equal(disabled, ((Color32)image.Color, (Color32)label.Color));
        mUI.Press(200, 140);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        mUI.Release(200, 140);
        // Still the one click from before: pressing the disabled button added none.
        Assert.Equal(["click"], mClicks);
    }

    [Fact]
    public void A_style_2_button_whose_graphics_are_all_texts_keeps_its_scale()
    {
        var rect = PointerSandbox.Box("button", mUI.Canvas.Transform, 100, 100, 200, 80);
        rect.GameObject.AddComponent<Text>();
        rect.GameObject.AddComponent<Button>();
        rect.GameObject.AddComponent<ButtonStyle2>();
        mUI.Step();

        // The point lies inside the box, which spans 100 to 300 by 100 to 180, so the unchanged
        // scale is not due to a miss.
        mUI.Press(150, 130);
        Assert.Equal(Vector3.One, rect.LocalScale);
        mUI.Release(150, 130);
    }

    /// <summary>
    /// The press is at x 200. A release on the same spot still clicks ButtonStyle2 and
    /// ButtonStyle3, one 10 units away does not click ButtonStyle2, and ButtonStyle1 gets no click
    /// even from a still release.
    /// </summary>
    [Theory]
    [InlineData(typeof(ButtonStyle1), 200f, 0)]
    [InlineData(typeof(ButtonStyle2), 200f, 1)]
    [InlineData(typeof(ButtonStyle2), 210f, 0)]
    [InlineData(typeof(ButtonStyle3), 200f, 1)]
    public void A_still_release_after_the_pointer_was_taken_from_the_button_still_clicks_a_scaling_style(Type style, float releaseX, int clicks)
    {
        var (button, _, _) = style.Name switch
        {
            nameof(ButtonStyle1) => NewButton<ButtonStyle1>(),
            nameof(ButtonStyle2) => NewButton<ButtonStyle2>(),
            _ => NewButton<ButtonStyle3>(),
        };
        mUI.Press(200, 140);
        PointerSandbox.Box("overlay", mUI.Canvas.Transform, 0, 0, 800, 600).GameObject.AddComponent<RaycastBlocker>();
        // One frame draws the overlay, the next finds it under the pointer and takes the pointer from the button.
        mUI.Step(2);

        mUI.Release(releaseX, 140);

        Assert.Equal(clicks, mClicks.Count);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void Losing_focus_while_pressed_lifts_the_pressed_look()
    {
        var (button, image, _) = NewButton<ButtonStyle2>();
        mUI.Press(200, 140);
        Assert.Equal(Pressed, (Color32)image.Color);

        Application.SetFocus(false);

        // No frame runs after SetFocus and the pointer is still down, so the look has to lift
        // within that call.
        Assert.Equal(White, (Color32)image.Color);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }
}
