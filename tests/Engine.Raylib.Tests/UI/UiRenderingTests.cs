/*
 * Renders UI graphics, rich text and layout groups into a real window and compares single pixels
 * and ink counts with positions worked out by hand. Place puts elements at canvas coordinates that
 * match Picture's, Pixels makes the small test textures, and InkOf counts pixels by colour. Each
 * test asks for a capture before its only step, so the first frame must already be fully laid out.
 * Text measurements are read after that step, on the window's thread, and the assertions follow
 * outside it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Raylib.Tests.UI;

[Collection(WindowCollection.NAME)]
public sealed class UiRenderingTests(HiddenWindow window)
{
    static readonly Color32 BLACK = new(0, 0, 0, 255);
    static readonly Color32 RED = new(255, 0, 0, 255);
    static readonly Color32 GREEN = new(0, 255, 0, 255);
    static readonly Color32 BLUE = new(0, 0, 255, 255);
    static readonly Color32 YELLOW = new(255, 255, 0, 255);

    /// <summary>
    /// Fills a texture by asking the function for each pixel, stored row by row at y * width + x.
    /// Point filtering keeps the edges between colours hard when the sprite is scaled, so the tests
    /// can compare exact colours a few pixels from an edge.
    /// </summary>
    static Texture2D Pixels(int width, int height, Func<int, int, Color32> colour)
    {
        var texture = new Texture2D(width, height) { FilterMode = FilterMode.Point };
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                pixels[y * width + x] = colour(x, y);
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// With both anchors and the pivot at zero, the anchored position is the element's lower left
    /// corner measured from the canvas's lower left. An image placed at (10, 170) with size (60,
    /// 60) covers x 10 to 70 and y 170 to 230. T is added last, when the RectTransform is already
    /// in place.
    /// </summary>
    static T Place<T>(Canvas canvas, Vector2 lowerLeft, Vector2 size) where T : Component
    {
        var rect = new GameObject(typeof(T).Name).AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = lowerLeft;
        rect.SizeDelta = size;
        return rect.GameObject.AddComponent<T>();
    }

    [DisplayFact]
    public void Images_in_each_mode_and_rich_text_draw_where_expected()
    {
        var (picture, redInk, whiteInk, largeTop) = window.Run(() =>
        {
            using var engine = new EngineLoop();
            var host = new RaylibHost(window.Window, engine);
            var canvas = new GameObject("canvas").AddComponent<Canvas>();

            var simple = Place<Image>(canvas, new Vector2(10, 170), new Vector2(60, 60));
            simple.Color = RED;

            // A 12x12 sprite: a 4-pixel green border around a blue centre, sliced over 60x60.
            var bordered = Pixels(12, 12, (x, y) => x < 4 || y < 4 || x >= 8 || y >= 8 ? GREEN : BLUE);
            var sliced = Place<Image>(canvas, new Vector2(90, 170), new Vector2(60, 60));
            // The Vector4 gives the 4-pixel borders that must keep their size: over x 90 to 150
            // the green edges stay at 90 to 94 and 146 to 150, while the blue centre stretches
            // between them.
            sliced.Sprite = Sprite.Create(bordered, new Rect(0, 0, 12, 12), new Vector2(0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(4, 4, 4, 4));
            sliced.Type = Image.ImageType.Sliced;

            // A 10x10 sprite, yellow left half, blue right half, tiled over 60 pixels: six tiles across.
            var halves = Pixels(10, 10, (x, _) => x < 5 ? YELLOW : BLUE);
            var tiled = Place<Image>(canvas, new Vector2(170, 170), new Vector2(60, 60));
            tiled.Sprite = Sprite.Create(halves, new Rect(0, 0, 10, 10), new Vector2(0.5f));
            tiled.Type = Image.ImageType.Tiled;

            var white = Pixels(4, 4, (_, _) => Color32.White);
            var filled = Place<Image>(canvas, new Vector2(250, 170), new Vector2(60, 60));
            filled.Sprite = Sprite.Create(white, new Rect(0, 0, 4, 4), new Vector2(0.5f));
            filled.Type = Image.ImageType.Filled;
            filled.Method = Image.FillMethod.Radial360;
            filled.FillOrigin = (int)Image.Origin360.Top;
            // Half of a full turn. The image's centre is at x 280, so the checks at 295 and 265
            // lie 15 pixels to either side of the dividing line.
            filled.FillAmount = 0.5f;

            var text = Place<Text>(canvas, new Vector2(10, 40), new Vector2(300, 100));
            text.Font = BuiltinFonts.Default;
            text.FontSize = 24;
            // Three runs on one line: red, the default colour, and one glyph at twice the font
            // size. They test colour and size tags together.
            text.Content = "<color=#ff0000>红色</color>白字<size=48>大</size>";

            var capture = window.CaptureNext();
            host.Step(1 / 60f);
            var picture = capture();
            // Lines share the bottom of their tallest glyph's line box, so the 24-pixel run sits low in the 48-pixel line.
            var chars = text.CachedTextGenerator.Characters;
            // Characters is indexed by position in Content with the tags counted, so IndexOf on
            // the raw string finds the right entry. The cursor positions are relative to the
            // text's left edge, hence the added 10. They split the line into red run, white run
            // and large glyph without assuming glyph widths.
            var redEnd = (int)(10 + chars[text.Content.IndexOf('白')].CursorPosition.X);
            var large = 10 + chars[text.Content.IndexOf('大')].CursorPosition.X;
            // The red test needs low green, which rules out white pixels; the white test needs all
            // three channels high, which rules out red ones. Faint edge pixels may match neither,
            // so the assertions ask only for a minimum count.
            return (picture, InkOf(picture, new RectInt(10, 60, redEnd - 10, 50), c => c.R > 150 && c.G < 80),
                InkOf(picture, new RectInt(redEnd, 60, (int)large - redEnd, 50), c => c.R > 150 && c.G > 150 && c.B > 150), large);
        });
        picture.SaveIfAsked("ui-modes");

        Assert.Equal(RED, picture.At(40, 200));
        // Opposite corners, each 2 pixels inside the border, with the centre between them: a
        // sprite stretched as a whole would have 20-pixel borders here but still pass at these
        // points, so they check the colours and not the border's width.
        Assert.Equal(GREEN, picture.At(92, 172));
        Assert.Equal(BLUE, picture.At(120, 200));
        Assert.Equal(GREEN, picture.At(148, 228));
        // Each tile is 10 wide from x 170: yellow to 175, blue to 180, then yellow again. The
        // third point proves that the pattern repeats and isn't stretched, since a stretched left
        // half would be yellow up to 200.
        Assert.Equal(YELLOW, picture.At(172, 200));
        Assert.Equal(BLUE, picture.At(177, 200));
        Assert.Equal(YELLOW, picture.At(182, 200));
        // Half a turn clockwise from the top fills the right half.
        Assert.Equal(Color32.White, picture.At(295, 200));
        Assert.Equal(BLACK, picture.At(265, 200));
        Assert.True(redInk > 100, $"red ink {redInk}");
        Assert.True(whiteInk > 100, $"white ink {whiteInk}");
        // Only the large glyph reaches high into the line; the small ones left of it stay low.
        Assert.True(picture.CountInk(new RectInt((int)largeTop, 105, 50, 30), BLACK) > 100);
        // The area ends where the large glyph starts and begins at y 105, above the small glyphs.
        Assert.Equal(0, picture.CountInk(new RectInt(10, 105, (int)largeTop - 10, 30), BLACK));
    }

    [DisplayFact]
    public void Laid_out_rows_and_a_wrapped_paragraph_draw_where_the_layout_puts_them()
    {
        var (picture, paragraphLines) = window.Run(() =>
        {
            using var engine = new EngineLoop();
            var host = new RaylibHost(window.Window, engine);
            var canvas = new GameObject("canvas").AddComponent<Canvas>();

            // A column 140 wide from the top left: three rows 28 high, 6 apart, of a 24-pixel square and a label.
            var column = Place<VerticalLayoutGroup>(canvas, new Vector2(10, 100), new Vector2(140, 130));
            // The third value is the top padding, which moves the first row down from y 230 to
            // 220.
            column.Padding = new RectOffset(0, 0, 10, 0);
            column.Spacing = 6;
            // Without this the rows would share the column's spare height and no longer sit 34
            // pixels apart.
            column.ChildForceExpandHeight = false;
            Color32[] colours = [RED, GREEN, BLUE];
            string[] labels = ["红方", "绿方", "蓝方"];
            for (var i = 0; i < 3; i++)
            {
                var row = new GameObject($"row{i}").AddComponent<HorizontalLayoutGroup>();
                row.Transform.SetParent(column.Transform, false);
                row.Spacing = 8;
                // Both expansions are off so that the square keeps its preferred 24x24 and the
                // label follows 8 pixels after it.
                row.ChildForceExpandWidth = false;
                row.ChildForceExpandHeight = false;
                row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 28;
                var swatch = new GameObject("swatch").AddComponent<Image>();
                swatch.Transform.SetParent(row.Transform, false);
                swatch.Color = colours[i];
                var size = swatch.GameObject.AddComponent<LayoutElement>();
                size.PreferredWidth = 24;
                size.PreferredHeight = 24;
                var label = new GameObject("label").AddComponent<Text>();
                label.Transform.SetParent(row.Transform, false);
                label.FontSize = 18;
                label.Content = labels[i];
            }

            var paragraph = Place<Text>(canvas, new Vector2(170, 20), new Vector2(140, 200));
            paragraph.FontSize = 16;
            // These 28 characters at about 16 pixels each don't fit on three lines of 140, so the
            // text has to wrap, with punctuation that must not start a line.
            paragraph.Content = "今天天气很好，我们一起去公园散步吧！路上还看见了很多花。";

            var capture = window.CaptureNext();
            host.Step(1 / 60f);
            // Takes the first character of each line, for the line-break check below. The
            // generator is read after the step, once the text has been laid out.
            var lines = paragraph.CachedTextGenerator.Lines.Select(l => paragraph.Content[l.StartCharIndex]).ToArray();
            return (capture(), lines);
        });
        picture.SaveIfAsked("ui-layout");

        // Rows start 10 below the column's top (230) and follow every 34 pixels; squares sit at each row's top left.
        Assert.Equal(RED, picture.At(22, 208));
        // Row 1 covers y 158 to 186 and its square 162 to 186, centred on 174; row 2 is 34 lower,
        // centred on 140. The black points are the gap between rows at 190 and the space right of
        // the first square, x 34 to 42.
        Assert.Equal(GREEN, picture.At(22, 174));
        Assert.Equal(BLUE, picture.At(22, 140));
        Assert.Equal(BLACK, picture.At(22, 190));
        Assert.Equal(BLACK, picture.At(36, 208));
        Assert.True(picture.CountInk(new RectInt(42, 192, 60, 28), BLACK) > 80, "the first label sits beside its square");
        Assert.True(paragraphLines.Length >= 3);
        // The first line is skipped because no break comes before it.
        Assert.DoesNotContain(paragraphLines.Skip(1), c => LineBreakRules.IsNoBreakBefore(c));
        Assert.True(picture.CountInk(new RectInt(170, 200, 140, 20), BLACK) > 150, "the paragraph starts at its top");
    }

    /// <summary>
    /// Counts pixels by a colour rule, where Picture.CountInk measures distance from a background.
    /// The upper bounds are excluded, so an area with zero width or height gives 0. The area must
    /// lie inside the picture: At does no check of x, and an x past the width would read from the
    /// next row.
    /// </summary>
    static int InkOf(Picture picture, RectInt area, Func<Color32, bool> match)
    {
        var count = 0;
        for (var y = area.Y; y < area.YMax; y++)
        {
            for (var x = area.X; x < area.XMax; x++)
            {
                if (match(picture.At(x, y)))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
