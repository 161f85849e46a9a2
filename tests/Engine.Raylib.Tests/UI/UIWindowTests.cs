/*
 * Checks a dragged scroll view and the debug console in a real window, using injected input and
 * captured frames. Both tests build the same coloured rows with NewCanvas and BuildRows, step a
 * RaylibHost on the window's thread, and take one picture before the input and one after. Inside
 * HiddenWindow.Run they use CaptureNext, because Frame would queue work on the thread that is
 * waiting for it and never return. Text.DefaultFont is static state, set at the start of each run
 * and put back to null at its end.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.NAME)]
public sealed class UIWindowTests(HiddenWindow window)
{
    const float FRAME = 1f / 60f;
    /// <summary>
    /// Fifty rows of 40 make 2000 pixels of content in a 240-pixel window: six rows are visible and
    /// there is ample room to scroll.
    /// </summary>
    const int ROWS = 50;
    const float ROW_HEIGHT = 40f;

    static readonly Color32 RED = new(200, 40, 40, 255);
    static readonly Color32 GREEN = new(40, 160, 60, 255);

    static RectTransform NewRect(string name, Transform parent)
    {
        // Creating the object with a RectTransform is what makes the cast below valid. SetParent
        // gets false so that the local placement is kept instead of being recalculated to hold the
        // world position.
        var gameObject = new GameObject(name, typeof(RectTransform));
        gameObject.Transform.SetParent(parent, false);
        return (RectTransform)gameObject.Transform;
    }

    static Canvas NewCanvas()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // The raycaster lets pointer input find the graphics on this canvas; without it the drag
        // would reach nothing.
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A full-window scroll view of rows alternating red and green, each with a white label on its right half.</summary>
    static RectTransform BuildRows(Canvas canvas)
    {
        var view = NewRect("view", canvas.Transform);
        view.SetAnchors(Vector2.Zero, Vector2.One);
        view.SizeDelta = Vector2.Zero;
        view.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.2f);
        // Clips the rows to the view, as the content is far taller than the window.
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Without inertia the content stops where the pointer lets go, so the test can expect an
        // exact offset.
        scroll.Inertia = false;
        var content = NewRect("content", view);
        // Content and rows hang from their parent's top edge, stretched to its width with the
        // pivot at the top. Row i therefore starts i * 40 below the content's top: row 2 has y -80
        // and covers 80 to 120 below it.
        content.SetAnchors(new Vector2(0f, 1f), Vector2.One);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, ROWS * ROW_HEIGHT);
        scroll.Content = content;
        for (var i = 0; i < ROWS; i++)
        {
            var row = NewRect($"row {i}", content);
            row.SetAnchors(new Vector2(0f, 1f), Vector2.One);
            row.Pivot = new Vector2(0.5f, 1f);
            row.SizeDelta = new Vector2(0f, ROW_HEIGHT);
            row.AnchoredPosition = new Vector2(0f, -i * ROW_HEIGHT);
            row.GameObject.AddComponent<Image>().Color = i % 2 == 0 ? RED : GREEN;
            var label = NewRect("label", row);
            label.SetAnchors(new Vector2(0.5f, 0f), Vector2.One);
            label.SizeDelta = Vector2.Zero;
            var text = label.GameObject.AddComponent<Text>();
            text.Content = $"第{i}行";
            text.FontSize = 24;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Color = Color.White;
            text.RaycastTarget = false;
        }
        return content;
    }

    [DisplayFact]
    public void A_scroll_view_of_fifty_rows_dragged_by_injected_input_shows_the_rows_moved()
    {
        var (before, after, moved) = window.Run(() =>
        {
            using var engine = new EngineLoop();
            var host = new RaylibHost(window.Window, engine);
            Text.DefaultFont = BuiltinFonts.Default;
            new GameObject("events").AddComponent<EventSystem>();
            var content = BuildRows(NewCanvas());
            host.Step(FRAME);
            var first = window.CaptureNext();
            host.Step(FRAME);
            var picture = first();

            InputAutomation.MoveMouse(100, 100);
            InputAutomation.SetMouseButton(0, true);
            host.Step(FRAME);
            // The pointer goes up in steps of 10, each with its own frame, so the drag is seen as
            // movement over time and not as one jump.
            foreach (var y in new[] { 110, 120, 130 })
            {
                InputAutomation.MoveMouse(100, y);
                host.Step(FRAME);
            }
            InputAutomation.SetMouseButton(0, false);
            host.Step(FRAME);
            var second = window.CaptureNext();
            host.Step(FRAME);
            Text.DefaultFont = null;
            return (picture, second(), content.AnchoredPosition.Y);
        });

        // The drag began 10 pixels in (the threshold) and went on 20 more: row 0 now ends 20 pixels lower on screen.
        Assert.Equal(20f, moved, 1);
        Assert.Equal(RED, before.At(20, 235));
        // Before the drag row 0 covers y 200 to 240 and row 1 covers 160 to 200, so 210 is red and
        // 190 green.
        Assert.Equal(RED, before.At(20, 210));
        Assert.Equal(GREEN, before.At(20, 190));
        Assert.Equal(RED, after.At(20, 235));
        // With the content 20 higher, row 0 keeps only y 220 to 240, row 1 covers 180 to 220, row
        // 2 140 to 180 and row 3 100 to 140. The point at 210 has thus changed from red to green.
        Assert.Equal(GREEN, after.At(20, 210));
        Assert.Equal(GREEN, after.At(20, 190));
        Assert.Equal(RED, after.At(20, 170));
        Assert.Equal(GREEN, after.At(20, 130));
        // Labels: white ink on the right half of a row, none on its left half.
        Assert.True(after.CountInk(new RectInt(160, 145, 150, 30), RED) > 100);
        // Both label checks use y 145 to 175, inside red row 2, so the row edges don't count as
        // ink.
        Assert.Equal(0, after.CountInk(new RectInt(0, 145, 150, 30), RED));
    }

    [DisplayFact]
    public void The_console_opens_on_its_key_over_everything_and_shows_a_logged_line()
    {
        var (closed, open, lines) = window.Run(() =>
        {
            using var engine = new EngineLoop();
            var host = new RaylibHost(window.Window, engine);
            Text.DefaultFont = BuiltinFonts.Default;
            new GameObject("events").AddComponent<EventSystem>();
            BuildRows(NewCanvas());
            var console = DebugConsole.Install();
            host.Step(FRAME);
            var first = window.CaptureNext();
            host.Step(FRAME);
            var picture = first();

            Debug.Log("房间已创建 room 8");
            // The key is held for one step and released in the next; the picture is taken in a
            // third, when the console is open.
            InputAutomation.SetKey(KeyCode.F1, true);
            host.Step(FRAME);
            InputAutomation.SetKey(KeyCode.F1, false);
            host.Step(FRAME);
            var second = window.CaptureNext();
            host.Step(FRAME);
            // The text is read from the component because pixels can prove that something was
            // drawn, but not which words.
            var text = GameObject.Find("DebugConsolePanel")!.GetComponentsInChildren<Text>().Single(t => t.Name == "Lines").Content;
            Text.DefaultFont = null;
            return (picture, second(), text);
        });

        Assert.Contains("[Log] 房间已创建 room 8", lines);
        Assert.Equal(RED, closed.At(20, 235));
        // The panel darkens everything under it and its text shows above the options area.
        var dimmed = open.At(20, 235);
        // The same pixel was (200, 40, 40) with the console closed, so both limits require a
        // darker red and green.
        Assert.True(dimmed.R < 80 && dimmed.G < 40, $"dimmed {dimmed}");
        Assert.True(open.CountInk(new RectInt(8, 90, 300, 140), dimmed) > 100);
    }
}
