using System.Numerics;
using Engine.UI;

namespace Engine.Tests.EventSystems;

public sealed class InputFieldTests : IDisposable
{
    readonly UIFixture mUI = new();
    readonly InputField mField;
    readonly Text mLabel;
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

    void Focus() => mUI.Click(new Vector2(150, 120));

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

        Press(KeyCode.Backspace);
        Press(KeyCode.LeftArrow);
        mUI.Input.Type("们");
        mUI.Step();
        Assert.Equal("你好们世", mField.Text);

        Shortcut(KeyCode.A);
        Shortcut(KeyCode.C);
        Assert.Equal("你好们世", Clipboard.Text);
        Assert.Equal(["changed 你好", "changed 你好世界", "changed 你好世", "changed 你好们世"], mEvents);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_delay()
    {
        Focus();
        mUI.Input.Type("一二三四五六七八九十");
        mUI.Step();
        mUI.Input.Hold(KeyCode.Backspace, true);
        mUI.Step(29);
        Assert.Equal("一二三四五六七八九", mField.Text);

        mUI.Step(12);
        mUI.Input.Hold(KeyCode.Backspace, false);
        mUI.Step(10);
        Assert.InRange(mField.Text.Length, 4, 6);
    }

    [Fact]
    public void Text_goes_nowhere_while_the_field_is_not_focused()
    {
        mUI.Input.Type("abc");
        mUI.Step();
        Assert.Equal("", mField.Text);
    }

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
        Assert.Equal(["changed ok", "submit ok", "end ok"], mEvents);
    }

    sealed class MemoryClipboard : IClipboard
    {
        public string Text { get; set; } = string.Empty;
    }
}
