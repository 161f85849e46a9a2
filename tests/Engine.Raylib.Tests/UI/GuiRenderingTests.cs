namespace Engine.Raylib.Tests.UI;

[Collection(WindowCollection.NAME)]
public sealed class GuiRenderingTests(HiddenWindow window)
{
    static readonly Color32 BLACK = new(0, 0, 0, 255);

    sealed class Panel : Behaviour
    {
        protected override void OnGUI()
        {
            GUI.Box(new Rect(20, 20, 120, 60), string.Empty);
            GUI.FontSize = 24;
            GUI.Label(new Rect(160, 20, 150, 40), "标签 Label");
            GUI.Button(new Rect(20, 120, 120, 40), string.Empty);
        }
    }

    /// <summary>The colour of a fill of the given grey and opacity over the black screen.</summary>
    static int Over(float grey, float alpha) => (int)Math.Round(grey * alpha * 255);

    [DisplayFact]
    public void A_box_a_label_and_a_button_draw_over_the_scene_where_their_rectangles_say()
    {
        var picture = window.Run(() =>
        {
            using var engine = new EngineLoop();
            var host = new RaylibHost(window.Window, engine);
            new GameObject("panel").AddComponent<Panel>();
            host.Step(1 / 60f);
            var capture = window.CaptureNext();
            host.Step(1 / 60f);
            return capture();
        });
        picture.SaveIfAsked("gui-controls");

        // GUI rectangles run down from the top; the picture's rows run up from the bottom.
        int Row(int guiY) => HiddenWindow.HEIGHT - 1 - guiY;
        Assert.InRange(picture.At(80, Row(50)).R, Over(0.12f, 0.8f) - 2, Over(0.12f, 0.8f) + 2);
        Assert.Equal(picture.At(80, Row(50)).R, picture.At(80, Row(50)).B);
        Assert.InRange(picture.At(80, Row(140)).R, Over(0.3f, 0.9f) - 2, Over(0.3f, 0.9f) + 2);
        Assert.Equal(BLACK, picture.At(150, Row(50)));
        Assert.Equal(BLACK, picture.At(80, Row(100)));
        // The label's glyphs: ink inside its rectangle, none right below it.
        Assert.True(picture.CountInk(new RectInt(160, Row(60), 150, 40), BLACK) > 100);
        Assert.Equal(0, picture.CountInk(new RectInt(160, Row(110), 150, 40), BLACK));
    }
}
