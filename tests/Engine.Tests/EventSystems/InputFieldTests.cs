/*
 * Drives a text input field with simulated typing, key presses, clicks and input-method text, and
 * checks its text, label, events, caret and selection markers. The constructor builds a field with
 * a label on a UI fixture and appends each change, submit and end event to one shared list, so the
 * tests can check the order across all three kinds. Tests set state on the fixture's input and
 * then step frames; the field reacts during the step, so assertions come after it. The static
 * clipboard source is replaced for each test and put back in Dispose.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.EventSystems;

public sealed class InputFieldTests : IDisposable
{
    readonly UIFixture mUI = new();
    readonly InputField mField;
    readonly Text mLabel;
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the source that was in
    /// place before the body replaces it.
    /// </summary>
    readonly IClipboard mSavedClipboard = Clipboard.Source;
    readonly List<string> mEvents = [];

    public InputFieldTests()
    {
        Clipboard.Source = new MemoryClipboard();
        var box = UIFixture.Box("field", mUI.Canvas.Transform, 100, 100, 400, 40);
        box.GameObject.AddComponent<Image>();
        mField = box.GameObject.AddComponent<InputField>();
        var label = UIFixture.Box("label", box, 0, 0, 400, 40);
        mLabel = label.GameObject.AddComponent<Text>();
        mLabel.Font = TestFonts.Box;
        mField.TextComponent = mLabel;
        mField.onValueChanged.AddListener(v => mEvents.Add($"changed {v}"));
        mField.onSubmit.AddListener(v => mEvents.Add($"submit {v}"));
        mField.onEndEdit.AddListener(v => mEvents.Add($"end {v}"));
        mUI.Step();
    }

    public void Dispose()
    {
        Clipboard.Source = mSavedClipboard;
        mUI.Dispose();
    }

    /// <summary>
    /// The field spans x 100 to 500 and y 100 to 140 on the canvas, so this point lies inside it.
    /// Typing before this click changes nothing.
    /// </summary>
    void Focus() => mUI.Click(new Vector2(150, 120));

    /// <summary>
    /// Control and the key go down in the same frame and come up in the next. The second step lets
    /// the release be seen, so a following shortcut with the same key counts as a new press.
    /// </summary>
    void Shortcut(KeyCode key)
    {
        mUI.Input.Hold(KeyCode.LeftControl, true);
        mUI.Input.Hold(key, true);
        mUI.Step();
        mUI.Input.Hold(key, false);
        mUI.Input.Hold(KeyCode.LeftControl, false);
        mUI.Step();
    }

    void Press(KeyCode key)
    {
        mUI.Input.Hold(key, true);
        mUI.Step();
        mUI.Input.Hold(key, false);
        mUI.Step();
    }

    [Fact]
    public void A_focused_field_takes_typed_Chinese_and_pasted_text_and_copies_its_selection()
    {
        Focus();
        Assert.True(mField.IsFocused);
        Assert.Same(mField.GameObject, mUI.EventSystem.CurrentSelectedGameObject);

        mUI.Input.Type("你好");
        mUI.Step();
        Clipboard.Text = "世界";
        Shortcut(KeyCode.V);
        Assert.Equal("你好世界", mField.Text);
        Assert.Equal("你好世界", mLabel.Content);

        // Backspace removes 界, then the left arrow moves the caret between 好 and 世, which is where
        // 们 goes in.
        Press(KeyCode.Backspace);
        Press(KeyCode.LeftArrow);
        mUI.Input.Type("们");
        mUI.Step();
        Assert.Equal("你好们世", mField.Text);

        Shortcut(KeyCode.A);
        Shortcut(KeyCode.C);
        Assert.Equal("你好们世", Clipboard.Text);
        // The paste counts as one change. Moving the caret, selecting all and copying add no
        // event.
        Assert.Equal(["changed 你好", "changed 你好世界", "changed 你好世", "changed 你好们世"], mEvents);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_delay()
    {
        Focus();
        mUI.Input.Type("一二三四五六七八九十");
        mUI.Step();
        mUI.Input.Hold(KeyCode.Backspace, true);
        // Ten characters go in. The press deletes one at once, and the key can stay down through
        // all 29 frames without a second deletion.
        mUI.Step(29);
        Assert.Equal("一二三四五六七八九", mField.Text);

        mUI.Step(12);
        mUI.Input.Hold(KeyCode.Backspace, false);
        mUI.Step(10);
        // Nine characters were left, so three to five repeats must have happened. The range leaves
        // room for the exact frame on which a repeat falls, and the steps after the release would
        // expose repeats that go on without the key.
        Assert.InRange(mField.Text.Length, 4, 6);
    }

    [Fact]
    public void Text_goes_nowhere_while_the_field_is_not_focused()
    {
        mUI.Input.Type("abc");
        mUI.Step();
        Assert.Equal("", mField.Text);
    }

    /// <summary>
    /// A limit of 0 means no limit. Characters that do not fit are dropped one by one and the rest
    /// kept: "-1a2-3" loses the letter and the second minus, "1.2.3x" loses the second point and
    /// the letter. A password keeps its real text while the label shows one asterisk per character,
    /// four for "密码ab".
    /// </summary>
    public static TheoryData<InputField.ContentType, int, string, string, string> Filters => new()
    {
        // content type, character limit, typed, content, shown
        { InputField.ContentType.Standard, 0, "a\nb", "ab", "ab" },
        { InputField.ContentType.Standard, 3, "你好世界", "你好世", "你好世" },
        { InputField.ContentType.IntegerNumber, 0, "-1a2-3", "-123", "-123" },
        { InputField.ContentType.IntegerNumber, 2, "12345", "12", "12" },
        { InputField.ContentType.DecimalNumber, 0, "1.2.3x", "1.23", "1.23" },
        { InputField.ContentType.Password, 0, "密码ab", "密码ab", "****" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void The_content_type_and_the_character_limit_filter_what_enters(InputField.ContentType type, int limit, string typed, string content, string shown)
    {
        mField.Content = type;
        mField.CharacterLimit = limit;
        Focus();
        mUI.Input.Type(typed);
        mUI.Step();

        Assert.Equal(content, mField.Text);
        Assert.Equal(shown, mLabel.Content);
    }

    [Fact]
    public void A_password_field_does_not_copy()
    {
        mField.Content = InputField.ContentType.Password;
        Focus();
        mUI.Input.Type("secret");
        mUI.Step();
        // A known value is put on the clipboard first, so finding it unchanged shows that the copy
        // wrote nothing.
        Clipboard.Text = "before";
        Shortcut(KeyCode.A);
        Shortcut(KeyCode.C);
        Assert.Equal("before", Clipboard.Text);
    }

    [Fact]
    public void Enter_submits_a_single_line_field_and_ends_the_edit()
    {
        Focus();
        mUI.Input.Type("ok");
        mUI.Step();
        Press(KeyCode.Return);

        Assert.False(mField.IsFocused);
        // The order is part of the check: listeners get the submit before the end of the edit.
        Assert.Equal(["changed ok", "submit ok", "end ok"], mEvents);
    }

    /// <summary>The markers the field keeps under its label, by name, that are switched on, in screen rectangles.</summary>
    List<Rect> Markers(string name)
    {
        // One array serves all children, since each rectangle is built from its values before the
        // next call overwrites them. Corners 0 and 2 are the diagonal pair with the smallest and
        // the largest x and y.
        var corners = new Vector3[4];
        var found = new List<Rect>();
        foreach (var child in mLabel.Transform.GetChildren())
        {
            if (child.GameObject.Name == name && child.GameObject.GetComponent<Image>() is { Enabled: true })
            {
                ((RectTransform)child).GetWorldCorners(corners);
                found.Add(Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
            }
        }
        return found;
    }

    Rect LabelRect()
    {
        var corners = new Vector3[4];
        mLabel.RectTransform.GetWorldCorners(corners);
        return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    [Fact]
    public void A_long_single_line_scrolls_sideways_to_keep_the_caret_in_view()
    {
        // Glyphs of the box font advance 9 px, so about 44 of them fit the 400 px label.
        var typed = string.Concat(Enumerable.Range(0, 6).Select(i => "0123456789"));
        Focus();
        mUI.Input.Type(typed);
        mUI.Step();

        Assert.Equal(typed, mField.Text);
        Assert.InRange(mLabel.Content.Length, 40, 45);
        // The expected ending is the first argument: the label shows the tail of the 60 typed
        // characters, because the caret stands after the last one.
        Assert.EndsWith(mLabel.Content, typed, StringComparison.Ordinal);
        var caret = Assert.Single(Markers("Caret"));
        Assert.InRange(caret.XMin, LabelRect().XMin, LabelRect().XMax);

        Press(KeyCode.Home);
        Assert.StartsWith(mLabel.Content, typed, StringComparison.Ordinal);
        Assert.InRange(Assert.Single(Markers("Caret")).XMin, LabelRect().XMin, LabelRect().XMin + 1f);

        // Moving right inside the view does not scroll; past its right edge it does, by one character.
        var shown = mLabel.Content;
        // The caret starts before the first shown character, so this many presses bring it just
        // behind the last one, still in view.
        for (var i = 0; i < shown.Length; i++)
        {
            Press(KeyCode.RightArrow);
        }
        Assert.Equal(shown, mLabel.Content);
        Press(KeyCode.RightArrow);
        // The window has moved by one: the first character is gone and one more appears on the
        // right.
        Assert.Equal(typed[1..(shown.Length + 1)], mLabel.Content);

        // Focus lost: the label shows the start again.
        Press(KeyCode.Escape);
        Assert.StartsWith(mLabel.Content, typed, StringComparison.Ordinal);
        Assert.Equal(typed, mField.Text);
    }

    [Fact]
    public void The_input_methods_uncommitted_text_shows_at_the_caret_until_it_commits()
    {
        Focus();
        mUI.Input.Type("你世");
        mUI.Step();
        Press(KeyCode.LeftArrow);
        // The caret stands between the two characters, so the composition must show up in the
        // middle and not at the end.
        var caretBefore = Assert.Single(Markers("Caret")).XMin;

        mUI.Input.Composition = "hao";
        mUI.Step();
        Assert.Equal("你hao世", mLabel.Content);
        Assert.Equal("你世", mField.Text);
        // The caret follows the composition: three glyphs of 9 px further right.
        Assert.Equal(caretBefore + 27f, Assert.Single(Markers("Caret")).XMin, 0.5f);

        // Committing clears the composition and delivers the final character in the same frame.
        // Only this changes the text, so the composition itself leaves no event in the list.
        mUI.Input.Composition = string.Empty;
        mUI.Input.Type("好");
        mUI.Step();
        Assert.Equal("你好世", mField.Text);
        Assert.Equal("你好世", mLabel.Content);
        Assert.Equal(["changed 你世", "changed 你好世"], mEvents);
    }

    /// <summary>
    /// Positions count the line breaks, which sit at 3 and 7. From 1 to 9 touches all three lines,
    /// 1 to 3 stops before the first break and stays on one line, and 2 to 6 ends within the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(1, 9, 3)]
    [InlineData(1, 3, 1)]
    [InlineData(2, 6, 2)]
    public void A_selection_over_several_lines_draws_one_rectangle_per_line(int from, int to, int rectangles)
    {
        mField.Lines = InputField.LineType.MultiLineNewline;
        mLabel.RectTransform.SizeDelta = new Vector2(400, 120);
        mField.Text = "第一行\n第二行\n第三行";
        Focus();
        mField.SelectionAnchorPosition = from;
        mField.SelectionFocusPosition = to;
        mUI.Step();

        // Y grows upwards, so descending order puts the top line first, whatever order the markers
        // have under the label.
        var marks = Markers("Selection").OrderByDescending(r => r.YMax).ToList();
        Assert.Equal(rectangles, marks.Count);
        for (var i = 1; i < marks.Count; i++)
        {
            // Each line's rectangle lies below the one before, on the label's left edge after the first.
            Assert.True(marks[i].YMax <= marks[i - 1].YMin + 0.5f, $"rectangle {i} overlaps the line above");
            Assert.Equal(LabelRect().XMin, marks[i].XMin, 0.5f);
        }
        // A selection that is not empty takes the place of the caret.
        Assert.Empty(Markers("Caret"));
    }

    sealed class MemoryClipboard : IClipboard
    {
        public string Text { get; set; } = string.Empty;
    }
}
