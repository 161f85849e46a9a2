using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// An editable text. Pressing it selects and focuses it; while focused it takes the characters the
/// platform's text input delivers (Chinese from the input method included), moves the caret and the
/// selection with the arrow, Home and End keys (Shift extends), deletes with Backspace and Delete,
/// and copies, cuts and pastes through the clipboard (Ctrl+C, X, V; Ctrl+A selects all). A character
/// limit and the content type (integer, decimal, password) filter what enters. Enter ends a single
/// line edit with <see cref="onSubmit"/>; losing focus raises <see cref="onEndEdit"/>.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    public enum ContentType
    {
        Standard,
        IntegerNumber,
        DecimalNumber,
        Password,
    }

    public enum LineType
    {
        SingleLine,
        MultiLineSubmit,
        MultiLineNewline,
    }

    const float CARET_BLINK_RATE = 0.85f;
    const float REPEAT_DELAY = 0.5f;
    const float REPEAT_INTERVAL = 0.05f;

    string mText = string.Empty;
    int mCaret;
    int mAnchor;
    bool mFocused;
    bool mDragSelecting;
    float mBlinkStart;
    Text? mTextComponent;
    Image? mCaretImage;
    Image? mSelectionImage;
    int mCharacterLimit;
    ContentType mContentType;
    KeyCode mRepeatKey;
    float mNextRepeat;

    public StringEvent onValueChanged { get; private set; } = new();

    public StringEvent onEndEdit { get; private set; } = new();

    public StringEvent onSubmit { get; private set; } = new();

    /// <summary>The text component that shows the content (asterisks for a password).</summary>
    public Text? TextComponent
    {
        get => mTextComponent;
        set
        {
            mTextComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the content is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public string Text
    {
        get => mText;
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters (UTF-16 units) the content may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => mCharacterLimit;
        set
        {
            mCharacterLimit = Math.Max(0, value);
            SetText(mText, notify: true);
        }
    }

    public ContentType Content
    {
        get => mContentType;
        set
        {
            mContentType = value;
            SetText(mText, notify: true);
        }
    }

    public LineType Lines { get; set; } = LineType.SingleLine;

    public bool ReadOnly { get; set; }

    public char AsteriskChar { get; set; } = '*';

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public float CaretWidth { get; set; } = 1f;

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    public bool IsFocused => mFocused;

    public bool MultiLine => Lines != LineType.SingleLine;

    /// <summary>Caret index in the content (UTF-16 units); setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => mCaret;
        set
        {
            mCaret = mAnchor = Math.Clamp(value, 0, mText.Length);
            UpdateMarkers();
        }
    }

    public int SelectionAnchorPosition
    {
        get => mAnchor;
        set
        {
            mAnchor = Math.Clamp(value, 0, mText.Length);
            UpdateMarkers();
        }
    }

    public int SelectionFocusPosition
    {
        get => mCaret;
        set
        {
            mCaret = Math.Clamp(value, 0, mText.Length);
            UpdateMarkers();
        }
    }

    public string SelectedText => mText[Math.Min(mCaret, mAnchor)..Math.Max(mCaret, mAnchor)];

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field: it selects itself and takes typed text from now on.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }
        if (EventSystem.Current is { } system && system.CurrentSelectedGameObject != GameObject && !system.AlreadySelecting)
        {
            system.SetSelectedGameObject(GameObject);
        }
        if (!mFocused)
        {
            mFocused = true;
            mCaret = mAnchor = mText.Length;
            mBlinkStart = Time.UnscaledTime;
        }
        UpdateMarkers();
    }

    /// <summary>Ends editing: the caret hides and <see cref="onEndEdit"/> is raised.</summary>
    public void DeactivateInputField()
    {
        if (!mFocused)
        {
            return;
        }
        mFocused = false;
        mAnchor = mCaret;
        UpdateMarkers();
        onEndEdit.Invoke(mText);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable())
        {
            return;
        }
        base.OnPointerDown(eventData);
        var wasFocused = mFocused;
        if (EventSystem.Current is { } system && system.CurrentSelectedGameObject != GameObject)
        {
            system.SetSelectedGameObject(GameObject, eventData);
        }
        ActivateInputField();
        if (wasFocused || mFocused)
        {
            mCaret = mAnchor = IndexAt(eventData.Position, eventData.PressEventCamera);
            mBlinkStart = Time.UnscaledTime;
            UpdateMarkers();
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        mDragSelecting = mFocused && eventData.Button == PointerEventData.InputButton.Left;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (mDragSelecting)
        {
            mCaret = IndexAt(eventData.Position, eventData.PressEventCamera);
            UpdateMarkers();
        }
    }

    public virtual void OnEndDrag(PointerEventData eventData) => mDragSelecting = false;

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!mFocused)
        {
            ActivateInputField();
        }
    }

    /// <summary>Takes this frame's keys and typed text while focused.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!mFocused)
        {
            return;
        }
        var control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (control)
        {
            HandleShortcuts();
        }
        else if (Input.InputString.Length > 0 && !ReadOnly)
        {
            Insert(Input.InputString);
        }
        HandleEditingKeys(shift);
        if (Input.GetKeyDown(KeyCode.Return) && !(Lines == LineType.MultiLineNewline))
        {
            onSubmit.Invoke(mText);
            DeactivateInputField();
        }
        else if (Input.GetKeyDown(KeyCode.Return) && !ReadOnly)
        {
            Insert("\n");
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
        }
        eventData.Use();
        UpdateCaretBlink();
    }

    void HandleShortcuts()
    {
        if (Input.GetKeyDown(KeyCode.A))
        {
            mAnchor = 0;
            mCaret = mText.Length;
            UpdateMarkers();
        }
        if (Input.GetKeyDown(KeyCode.C) && mContentType != ContentType.Password && mCaret != mAnchor)
        {
            Clipboard.Text = SelectedText;
        }
        if (Input.GetKeyDown(KeyCode.X) && mContentType != ContentType.Password && mCaret != mAnchor && !ReadOnly)
        {
            Clipboard.Text = SelectedText;
            Insert(string.Empty);
        }
        if (Input.GetKeyDown(KeyCode.V) && !ReadOnly)
        {
            Insert(Clipboard.Text);
        }
    }

    void HandleEditingKeys(bool shift)
    {
        if (KeyPressed(KeyCode.Backspace) && !ReadOnly)
        {
            if (mCaret == mAnchor && mCaret > 0)
            {
                mAnchor = PreviousBoundary(mCaret);
            }
            Insert(string.Empty);
        }
        if (KeyPressed(KeyCode.Delete) && !ReadOnly)
        {
            if (mCaret == mAnchor && mCaret < mText.Length)
            {
                mAnchor = NextBoundary(mCaret);
            }
            Insert(string.Empty);
        }
        var moved = -1;
        if (KeyPressed(KeyCode.LeftArrow))
        {
            moved = !shift && mCaret != mAnchor ? Math.Min(mCaret, mAnchor) : PreviousBoundary(mCaret);
        }
        if (KeyPressed(KeyCode.RightArrow))
        {
            moved = !shift && mCaret != mAnchor ? Math.Max(mCaret, mAnchor) : NextBoundary(mCaret);
        }
        if (Input.GetKeyDown(KeyCode.Home))
        {
            moved = 0;
        }
        if (Input.GetKeyDown(KeyCode.End))
        {
            moved = mText.Length;
        }
        if (moved >= 0)
        {
            mCaret = moved;
            if (!shift)
            {
                mAnchor = moved;
            }
            mBlinkStart = Time.UnscaledTime;
            UpdateMarkers();
        }
    }

    /// <summary>
    /// A press of an editing key, repeated while it is held: the platform reports presses only once,
    /// so holding Backspace or an arrow repeats after a delay, as users expect.
    /// </summary>
    bool KeyPressed(KeyCode key)
    {
        var now = Time.UnscaledTime;
        if (Input.GetKeyDown(key))
        {
            mRepeatKey = key;
            mNextRepeat = now + REPEAT_DELAY;
            return true;
        }
        if (mRepeatKey != key || !Input.GetKey(key) || now < mNextRepeat)
        {
            return false;
        }
        mNextRepeat += REPEAT_INTERVAL;
        return true;
    }

    /// <summary>Replaces the selection with what of <paramref name="input"/> the content type and the limit let in.</summary>
    void Insert(string input)
    {
        var start = Math.Min(mCaret, mAnchor);
        var end = Math.Max(mCaret, mAnchor);
        var kept = mText[..start] + mText[end..];
        var accepted = Filter(input, kept, start);
        var text = kept.Insert(start, accepted);
        mCaret = mAnchor = start + accepted.Length;
        mBlinkStart = Time.UnscaledTime;
        SetText(text, notify: true);
    }

    /// <summary>The characters of <paramref name="input"/> that may go at <paramref name="at"/> in <paramref name="around"/>.</summary>
    string Filter(string input, string around, int at)
    {
        var room = mCharacterLimit > 0 ? Math.Max(0, mCharacterLimit - around.Length) : int.MaxValue;
        var result = new StringBuilder();
        var enumerator = StringInfo.GetTextElementEnumerator(input);
        while (enumerator.MoveNext())
        {
            var element = enumerator.GetTextElement();
            if (element.Length > room)
            {
                break;
            }
            if (!Accepts(element, around, at + result.Length, result))
            {
                continue;
            }
            result.Append(element);
            room -= element.Length;
        }
        return result.ToString();
    }

    bool Accepts(string element, string around, int position, StringBuilder pending)
    {
        if (element is "\r" or "\r\n")
        {
            return false;
        }
        if (element == "\n" && !MultiLine)
        {
            return false;
        }
        if (element.Length == 1 && char.IsControl(element[0]) && element != "\n" && element != "\t")
        {
            return false;
        }
        var c = element[0];
        switch (mContentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !around.Contains('-', StringComparison.Ordinal) && pending.Length == 0);
            case ContentType.DecimalNumber:
                var hasPoint = around.Contains('.', StringComparison.Ordinal) || pending.ToString().Contains('.', StringComparison.Ordinal);
                return char.IsAsciiDigit(c)
                    || (c == '-' && position == 0 && !around.Contains('-', StringComparison.Ordinal) && pending.Length == 0)
                    || (c == '.' && !hasPoint);
            default:
                return true;
        }
    }

    void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        var filtered = Filter(value, string.Empty, 0);
        var changed = !string.Equals(filtered, mText, StringComparison.Ordinal);
        mText = filtered;
        mCaret = Math.Clamp(mCaret, 0, mText.Length);
        mAnchor = Math.Clamp(mAnchor, 0, mText.Length);
        UpdateLabel();
        if (changed && notify)
        {
            onValueChanged.Invoke(mText);
        }
    }

    int PreviousBoundary(int index)
    {
        if (index <= 0)
        {
            return 0;
        }
        var previous = 0;
        foreach (var boundary in Boundaries())
        {
            if (boundary >= index)
            {
                break;
            }
            previous = boundary;
        }
        return previous;
    }

    int NextBoundary(int index)
    {
        foreach (var boundary in Boundaries())
        {
            if (boundary > index)
            {
                return boundary;
            }
        }
        return mText.Length;
    }

    IEnumerable<int> Boundaries()
    {
        var enumerator = StringInfo.GetTextElementEnumerator(mText);
        while (enumerator.MoveNext())
        {
            yield return enumerator.ElementIndex;
        }
        yield return mText.Length;
    }

    /// <summary>The caret index nearest to a screen point, from the text's last layout.</summary>
    int IndexAt(Vector2 screenPoint, Camera? camera)
    {
        if (mTextComponent is not { } label || !RectTransformUtility.ScreenPointToLocalPointInRectangle(label.RectTransform, screenPoint, camera, out var local))
        {
            return mText.Length;
        }
        var generator = label.CachedTextGenerator;
        var carets = generator.Characters;
        var lines = generator.Lines;
        if (carets.Count == 0 || lines.Count == 0)
        {
            return mText.Length;
        }
        var line = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            if (local.Y <= lines[i].TopY)
            {
                line = i;
            }
        }
        var start = lines[line].StartCharIndex;
        var end = line + 1 < lines.Count ? lines[line + 1].StartCharIndex : mText.Length;
        var best = start;
        for (var i = start; i <= end && i < carets.Count; i++)
        {
            var x = carets[i].CursorPosition.X;
            var nextX = i + 1 < carets.Count ? carets[i].CursorPosition.X + carets[i].CharWidth : x;
            if (local.X >= (x + nextX) / 2f && i < end)
            {
                best = i + 1;
            }
            else
            {
                break;
            }
        }
        return Math.Clamp(best, 0, mText.Length);
    }

    void UpdateLabel()
    {
        if (mTextComponent is { IsAlive: true } label)
        {
            label.Content = mContentType == ContentType.Password ? new string(AsteriskChar, mText.Length) : mText;
        }
        if (Placeholder is { IsAlive: true } placeholder && placeholder.Enabled != (mText.Length == 0))
        {
            placeholder.Enabled = mText.Length == 0;
        }
        UpdateMarkers();
    }

    void UpdateCaretBlink()
    {
        if (mCaretImage is not { IsAlive: true } caret || !mFocused || mCaret != mAnchor)
        {
            return;
        }
        var shown = ((Time.UnscaledTime - mBlinkStart) * CARET_BLINK_RATE * 2f) % 2f < 1f;
        if (caret.Enabled != shown)
        {
            caret.Enabled = shown;
        }
    }

    /// <summary>Places the caret and the selection over the label from its last layout.</summary>
    void UpdateMarkers()
    {
        if (!IsAttached || mTextComponent is not { IsAlive: true } label)
        {
            return;
        }
        EnsureMarkers(label);
        var caret = mCaretImage!;
        var selection = mSelectionImage!;
        var generator = label.CachedTextGenerator;
        var lineHeight = generator.Lines.Count > 0 ? generator.Lines[0].Height : label.FontSize;
        var showCaret = mFocused && mCaret == mAnchor;
        caret.Enabled = showCaret;
        selection.Enabled = mFocused && mCaret != mAnchor;
        if (showCaret)
        {
            var top = CaretPoint(generator, mCaret, label);
            Place(caret.RectTransform, new Vector2(top.X, top.Y - lineHeight), new Vector2(CaretWidth, lineHeight));
        }
        else if (selection.Enabled)
        {
            var from = CaretPoint(generator, Math.Min(mCaret, mAnchor), label);
            var to = CaretPoint(generator, Math.Max(mCaret, mAnchor), label);
            var left = Math.Min(from.X, to.X);
            var width = from.Y == to.Y ? MathF.Abs(to.X - from.X) : label.RectTransform.Rect.XMax - left;
            Place(selection.RectTransform, new Vector2(left, from.Y - lineHeight), new Vector2(width, lineHeight));
        }
    }

    static Vector2 CaretPoint(TextGenerator generator, int index, Text label)
    {
        var carets = generator.Characters;
        if (carets.Count == 0)
        {
            var rect = label.RectTransform.Rect;
            return new Vector2(rect.XMin, rect.YMax);
        }
        return carets[Math.Clamp(index, 0, carets.Count - 1)].CursorPosition;
    }

    static void Place(RectTransform marker, Vector2 bottomLeft, Vector2 size)
    {
        marker.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        marker.Pivot = Vector2.Zero;
        var parent = marker.Parent as RectTransform;
        var center = parent?.Rect.Center ?? Vector2.Zero;
        marker.AnchoredPosition = bottomLeft - center;
        marker.SizeDelta = size;
    }

    void EnsureMarkers(Text label)
    {
        if (mCaretImage is { IsAlive: true } && mSelectionImage is { IsAlive: true })
        {
            return;
        }
        mSelectionImage = NewMarker("Selection", label, SelectionColor, 0);
        mCaretImage = NewMarker("Caret", label, CaretColor, 1);
    }

    static Image NewMarker(string name, Text label, Color color, int order)
    {
        var marker = new GameObject(name, typeof(RectTransform));
        marker.Transform.SetParent(label.Transform, false);
        if (order == 0)
        {
            marker.Transform.SetAsFirstSibling();
        }
        var image = marker.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        image.Enabled = false;
        return image;
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>A copy starts with events and state of its own, not the original's.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        onValueChanged = new();
        onEndEdit = new();
        onSubmit = new();
        mFocused = false;
    }
}
