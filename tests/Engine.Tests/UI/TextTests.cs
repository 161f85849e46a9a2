using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextTests
{
    /// <summary>The lines of a text as the generator broke them, each from its first character to the next line's.</summary>
    static List<string> Lines(Text text)
    {
        var lines = text.CachedTextGenerator.Lines;
        var result = new List<string>();
        for (var i = 0; i < lines.Count; i++)
        {
            var end = i + 1 < lines.Count ? lines[i + 1].StartCharIndex : text.Content.Length;
            result.Add(text.Content[lines[i].StartCharIndex..end].TrimEnd(' ', '\n'));
        }
        return result;
    }

    /// <summary>20-pixel text: Chinese characters are 20 wide, Latin ones 10.</summary>
    [Theory]
    [InlineData("你好世界你好世界", 80f, new[] { "你好世界", "你好世界" })]
    [InlineData("今天天气很好，我们去公园。", 100f, new[] { "今天天气很", "好，我们去", "公园。" })]
    [InlineData("一二三四五！六七", 100f, new[] { "一二三四", "五！六七" })]
    [InlineData("他说了：“你好”", 100f, new[] { "他说了：", "“你好”" })]
    [InlineData("hello world again", 120f, new[] { "hello world", "again" })]
    [InlineData("abcdefghijklmnop", 100f, new[] { "abcdefghij", "klmnop" })]
    [InlineData("中文English混排", 100f, new[] { "中文", "English混", "排" })]
    [InlineData("第一行\n第二行", 400f, new[] { "第一行", "第二行" })]
    public void Chinese_wrapping_keeps_punctuation_off_line_starts(string content, float width, string[] expected)
    {
        using var scene = new UiScene();
        var text = scene.AddText("text", content, Vector2.Zero, new Vector2(width, 400));
        scene.Step();

        var lines = Lines(text);
        Assert.Equal(expected, lines);
        foreach (var line in lines.Skip(1))
        {
            Assert.False(LineBreakRules.IsNoBreakBefore(line[0]), $"line \"{line}\" starts with closing punctuation");
        }
        foreach (var line in lines.SkipLast(1))
        {
            Assert.False(LineBreakRules.IsNoBreakAfter(line[^1]), $"line \"{line}\" ends with opening punctuation");
        }
    }

    [Fact]
    public void Lines_that_do_not_fit_are_dropped_unless_overflowing()
    {
        using var scene = new UiScene();
        // Lines are 25 high: 60 fits two of the three.
        var text = scene.AddText("text", "一二三四五六七八九", Vector2.Zero, new Vector2(60, 60));
        scene.Step();
        Assert.Equal(6, text.CachedTextGenerator.VisibleCharacterCount);

        text.VerticalOverflow = VerticalWrapMode.Overflow;
        scene.Step();
        Assert.Equal(9, text.CachedTextGenerator.VisibleCharacterCount);

        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        scene.Step();
        Assert.Single(text.CachedTextGenerator.Lines);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -20f, 12f)]
    [InlineData(TextAnchor.LowerRight, 60f, -25f)]
    public void Alignment_places_the_line_in_the_rectangle(TextAnchor alignment, float left, float top)
    {
        using var scene = new UiScene();
        var text = scene.AddText("text", "一二", Vector2.Zero, new Vector2(200, 100));
        text.Alignment = alignment;
        scene.Step();

        var line = Assert.Single(text.CachedTextGenerator.Lines);
        Assert.Equal(top, line.TopY);
        Assert.Equal(left, text.CachedTextGenerator.Characters[0].CursorPosition.X);
        Assert.Equal(left + 40, text.CachedTextGenerator.Characters[2].CursorPosition.X);
    }

    [Fact]
    public void Carets_follow_the_drawn_layout_even_after_a_size_query()
    {
        using var scene = new UiScene();
        var text = scene.AddText("text", "一二<b>三</b>\nab", Vector2.Zero, new Vector2(200, 100));
        scene.Step();
        var generator = text.CachedTextGenerator;
        generator.GetPreferredWidth("completely different", text.GetGenerationSettings(Vector2.Zero));

        var carets = generator.Characters;
        Assert.Equal(text.Content.Length + 1, carets.Count);
        Assert.Equal(-80f, carets[1].CursorPosition.X);
        // The tag takes no room: its characters share the caret of the glyph after it.
        Assert.Equal(-60f, carets[2].CursorPosition.X);
        Assert.Equal(-60f, carets[5].CursorPosition.X);
        Assert.Equal(-39f, carets[6].CursorPosition.X);
        var second = text.Content.IndexOf('a', StringComparison.Ordinal);
        Assert.Equal(-100f, carets[second].CursorPosition.X);
        Assert.Equal(carets[0].CursorPosition.Y - 25f, carets[second].CursorPosition.Y);
        Assert.Equal(-80f, carets[^1].CursorPosition.X);
    }

    [Fact]
    public void A_rebuilt_text_draws_its_current_inputs()
    {
        using var scene = new UiScene();
        var text = scene.AddText("text", "一二<b>三</b>ab", Vector2.Zero, new Vector2(200, 100));
        scene.Step();
        var drawn = Drawn(scene);

        // Marked dirty with nothing changed: the same quads again.
        text.SetVerticesDirty();
        scene.Step();
        Assert.Equal(drawn, Drawn(scene));

        // A new colour is a new layout: the same places, every vertex in the new colour.
        text.Color = new Color(1f, 0f, 0f, 0.5f);
        scene.Step();
        var recoloured = Drawn(scene);
        Assert.Equal(drawn.Select(v => v.Position), recoloured.Select(v => v.Position));
        Assert.All(recoloured, v => Assert.Equal(new Color32(255, 0, 0, 128), v.Color));

        // A new content after the replayed one: its own quads, not the kept ones.
        text.Content = "一二";
        scene.Step();
        Assert.Equal(drawn.Take(8).Select(v => v.Position), Drawn(scene).Select(v => v.Position));
    }

    /// <summary>
    /// A text whose glyphs are new is laid out by the general path (which rasterizes them); once
    /// they are cached, a one-line text is drawn by the single-line pass. Both must agree on every
    /// vertex, the line, the extents and the carets.
    /// </summary>
    [Theory]
    [InlineData("第1行玩家名称3", TextAnchor.UpperLeft, 1f, HorizontalWrapMode.Overflow, true)]
    [InlineData("第1行玩家名称3", TextAnchor.MiddleCenter, 1.5f, HorizontalWrapMode.Wrap, true)]
    [InlineData("hello 世界  ", TextAnchor.LowerRight, 1.25f, HorizontalWrapMode.Wrap, true)]
    [InlineData(" a b c", TextAnchor.UpperCenter, 2f, HorizontalWrapMode.Overflow, true)]
    [InlineData("一二三。", TextAnchor.MiddleRight, 0.75f, HorizontalWrapMode.Overflow, true)]
    [InlineData("x<y>\t名\u3000 ", TextAnchor.MiddleCenter, 1f, HorizontalWrapMode.Overflow, false)]
    public void A_cached_single_line_draws_as_the_general_layout_does(string content, TextAnchor alignment, float scale, HorizontalWrapMode wrap, bool richText)
    {
        var rasterizer = new UiScene.MonoRasterizer();
        var settings = new TextGenerationSettings(new Font("mono", rasterizer, 512), 20, FontStyle.Normal, 1f, richText, alignment, wrap,
            VerticalWrapMode.Truncate, new Color(1f, 0.5f, 0.25f, 1f), new Vector2(301, 90), new Vector2(0.5f, 0.5f), scale);
        var general = Populated(content, settings);
        var glyphs = rasterizer.Glyphs;
        var single = Populated(content, settings);

        Assert.Equal(glyphs, rasterizer.Glyphs);
        Assert.Equal(general.Vertices, single.Vertices);
        Assert.Equal(general.Generator.Lines, single.Generator.Lines);
        Assert.Equal(general.Generator.LineCount, single.Generator.LineCount);
        Assert.Equal(general.Generator.RectExtents, single.Generator.RectExtents);
        Assert.Equal(general.Generator.VisibleCharacterCount, single.Generator.VisibleCharacterCount);
        // The carets are worked out on demand, still from the drawn text after a size query of another.
        single.Generator.GetPreferredWidth("其他", settings);
        Assert.Equal(general.Generator.Characters, single.Generator.Characters);
    }

    [Fact]
    public void A_tag_stays_a_tag_when_its_characters_are_cached()
    {
        var settings = new TextGenerationSettings(new Font("mono", new UiScene.MonoRasterizer(), 512), 20, FontStyle.Normal, 1f, false,
            TextAnchor.UpperLeft, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, Color.White, new Vector2(300, 90), Vector2.Zero, 1f);
        // Drawn without rich text first, every character of the tags is in the atlas: eight quads.
        Assert.Equal(8 * 4, Populated("<b>粗</b>", settings).Vertices.Count);

        // With rich text the tags are read again, not drawn: the bold glyph's two quads.
        Assert.Equal(2 * 4, Populated("<b>粗</b>", settings with { RichText = true }).Vertices.Count);
    }

    static (TextGenerator Generator, List<(Vector3, Color32, Vector2)> Vertices) Populated(string content, in TextGenerationSettings settings)
    {
        var generator = new TextGenerator();
        var helper = new VertexHelper();
        generator.Populate(content, settings, helper);
        var vertices = Enumerable.Range(0, helper.CurrentVertCount).Select(i => helper.GetVertex(i)).Select(v => (v.Position, v.Color, v.UV0)).ToList();
        Assert.NotEmpty(vertices);
        Assert.Equal(helper.CurrentVertCount / 4 * 6, helper.CurrentIndexCount);
        return (generator, vertices);
    }

    static List<BatchVertex> Drawn(UiScene scene) => scene.Device.Draws.SelectMany(d => d.Vertices).ToList();

    [Fact]
    public void Rich_text_tags_colour_size_and_thicken_runs()
    {
        using var scene = new UiScene();
        var text = scene.AddText("text", "<color=#ff0000>红</color><size=40>大</size><b>粗</b><color=#00ff0080>半</color><foo>", Vector2.Zero, new Vector2(400, 100));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        scene.Step();

        var vertices = scene.Device.Draws.SelectMany(d => d.Vertices).ToList();
        Assert.Equal(new Color32(255, 0, 0, 255), vertices[0].Color);
        Assert.Equal(40f, vertices[5].Position.Y - vertices[4].Position.Y, 1);
        // Bold draws the glyph twice; the unknown tag is shown as text (5 characters at 10).
        Assert.Equal((1 + 1 + 2 + 1 + 5) * 4, vertices.Count);
        Assert.Equal(new Color32(0, 255, 0, 128), vertices[16].Color);
        Assert.Equal(20 + 40 + 21 + 20 + 50, text.PreferredWidth, 1);

        text.SupportRichText = false;
        Assert.Equal(text.Content.Length * 10 + 4 * 10, text.PreferredWidth, 1);
    }

    [Fact]
    public void Text_is_rasterized_at_the_size_it_shows()
    {
        using var scene = new UiScene();
        var text = scene.AddText("text", "字", Vector2.Zero, new Vector2(100, 100));
        scene.Canvas.ScaleFactor = 2f;
        scene.Step();

        var glyph = scene.Device.Draws.Single().Vertices;
        // 20 units at scale 2: a 40-pixel glyph, 38 wide on screen and in the atlas.
        Assert.Equal(38f, glyph[2].Position.X - glyph[0].Position.X, 2);
        Assert.True(scene.Font.Atlas.TryGetCached('字', 40, out _));
    }

    [Fact]
    public void A_missing_font_logs_once_and_draws_nothing()
    {
        using var scene = new UiScene();
        using var log = new CapturedLog();
        var text = scene.AddText("text", "没有字体", Vector2.Zero, new Vector2(100, 100));
        text.Font = null;
        scene.Add<Image>("image", Vector2.Zero, new Vector2(10, 10));
        scene.Step(2);

        Assert.Single(log.Entries, e => e.Message.Contains("no font is set"));
        Assert.Equal(4, scene.Device.Draws.Sum(d => d.VertexCount));
    }
}
