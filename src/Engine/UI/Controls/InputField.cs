/*
 * Every change to the content ends in SetText, which filters the value, clamps the caret and
 * anchor, redraws and then raises the change event; typed, pasted and deleted text reaches it
 * through Insert. Caret and selection moves change only mCaret and mAnchor and then call
 * UpdateView. UpdateLabel decides which string the label shows, and UpdateMarkers lays the caret
 * or selection over it, so the label must be set first: the markers read the mDrawStart, mDrawEnd
 * and mShownComposition left by that step. Indexes thus come in two kinds, those into mText and
 * those into the label, which differ by the scrolled-off part and the composition. While the field
 * is focused, OnUpdateSelected drives all keyboard work, and DeactivateInputField is the one way
 * out of focus.
 */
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
/// line edit with <see cref="onSubmit"/>; losing focus raises <see cref="onEndEdit"/>. The input
/// method's uncommitted text shows at the caret; a single line too long for its label shows the part
/// around the caret; a selection over several lines is drawn as one rectangle per line.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    /// <summary>
    /// The number types are checked character by character in Accepts, so unfinished input such as
    /// a lone minus sign can be the content. Password filters like Standard; it differs in what the
    /// label shows and in refusing copy and cut.
    /// </summary>
    public enum ContentType
    {
        Standard,
        IntegerNumber,
        DecimalNumber,
        Password,
    }

    /// <summary>
    /// Both multi-line types keep line feeds in pasted or assigned text; they differ in whether
    /// Return submits or adds a line.
    /// </summary>
    public enum LineType
    {
        SingleLine,
        MultiLineSubmit,
        MultiLineNewline,
    }

    /// <summary>
    /// In blinks per second; UpdateCaretBlink turns it into an on and an off half of equal length.
    /// </summary>
    const float CARET_BLINK_RATE = 0.85f;
    /// <summary>
    /// Seconds a key is held before its first repeat, and below, seconds between the repeats that
    /// follow.
    /// </summary>
    const float REPEAT_DELAY = 0.5f;
    const float REPEAT_INTERVAL = 0.05f;

    /// <summary>
    /// Receives the mesh that measuring produces as a by-product and is cleared at once, so fields
    /// on one thread can share it. It is created on first use because an initializer on a
    /// thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] static VertexHelper? mScratch;

    /// <summary>
    /// Never null, and always a value that went through Filter.
    /// </summary>
    string mText = string.Empty;
    /// <summary>
    /// The moving end of the selection, as a UTF-16 index from 0 to the length of mText; it may lie
    /// before or after mAnchor.
    /// </summary>
    int mCaret;
    /// <summary>
    /// The fixed end of the selection; when it equals mCaret, nothing is selected.
    /// </summary>
    int mAnchor;
    bool mFocused;
    bool mDragSelecting;
    /// <summary>
    /// Unscaled time at which the blink restarts; edits and key moves reset it so the caret is
    /// visible right after them.
    /// </summary>
    float mBlinkStart;
    Text? mTextComponent;
    Image? mCaretImage;
    // One rectangle per line of a selection.
    readonly List<Image> mSelectionImages = [];
    // The part of the content a single-line label shows, so the caret stays in view.
    int mDrawStart;
    /// <summary>
    /// Exclusive end of that part. Like mDrawStart it counts in the shown string, composition
    /// included, not in mText.
    /// </summary>
    int mDrawEnd;
    /// <summary>
    /// Separate from the label's own generator, so measuring a whole line does not overwrite the
    /// layout that IndexAt and UpdateMarkers read.
    /// </summary>
    TextGenerator mMeasure = new();
    // The input method's uncommitted text the label shows at the caret.
    string mShownComposition = string.Empty;
    int mCharacterLimit;
    ContentType mContentType;
    /// <summary>
    /// The editing key pressed last; only this one repeats, so pressing a second key ends the
    /// repeat of the first.
    /// </summary>
    KeyCode mRepeatKey;
    float mNextRepeat;

    /// <summary>
    /// Raised by SetText only when the filtered content really differs from the old one.
    /// </summary>
    public StringEvent onValueChanged { get; private set; } = new();

    /// <summary>
    /// Raised once per loss of focus, whether through Enter, Escape, deselection or disabling.
    /// </summary>
    public StringEvent onEndEdit { get; private set; } = new();

    /// <summary>
    /// Raised before onEndEdit, while the field still counts as focused.
    /// </summary>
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

    /// <summary>
    /// The value read back can differ from the one assigned: with a limit of 3, "abcde" is stored
    /// as "abc". Null is stored as empty text.
    /// </summary>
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
            // Filters the present content again, so a lower limit cuts off its end and raises the
            // change event.
            SetText(mText, notify: true);
        }
    }

    public ContentType Content
    {
        get => mContentType;
        set
        {
            mContentType = value;
            // Filters the present content by the new type: "a1b2" becomes "12" when switched to
            // IntegerNumber.
            SetText(mText, notify: true);
        }
    }

    public LineType Lines { get; set; } = LineType.SingleLine;

    /// <summary>
    /// Blocks typing, deleting, cutting and pasting, but not moving the caret, selecting, copying
    /// or assigning Text from code.
    /// </summary>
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
            UpdateView();
        }
    }

    /// <summary>
    /// Moves only the fixed end, so setting it to anything but the caret index creates a selection.
    /// </summary>
    public int SelectionAnchorPosition
    {
        get => mAnchor;
        set
        {
            mAnchor = Math.Clamp(value, 0, mText.Length);
            UpdateView();
        }
    }

    public int SelectionFocusPosition
    {
        get => mCaret;
        set
        {
            mCaret = Math.Clamp(value, 0, mText.Length);
            UpdateView();
        }
    }

    /// <summary>
    /// Ordered by minimum and maximum because a selection made backwards has its caret before its
    /// anchor. It returns the real characters even for a password.
    /// </summary>
    public string SelectedText => mText[Math.Min(mCaret, mAnchor)..Math.Max(mCaret, mAnchor)];

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field: it selects itself and takes typed text from now on.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }
        // OnSelect also leads here, possibly while the event system is still changing its
        // selection; the last check avoids starting another change in the middle of that one.
        if (EventSystem.Current is { } system && system.CurrentSelectedGameObject != GameObject && !system.AlreadySelecting)
        {
            system.SetSelectedGameObject(GameObject);
        }
        // Only gaining focus sends the caret to the end; a call on a field that already has focus
        // leaves caret and selection alone.
        if (!mFocused)
        {
            mFocused = true;
            mCaret = mAnchor = mText.Length;
            mBlinkStart = Time.UnscaledTime;
        }
        UpdateView();
    }

    /// <summary>Ends editing: the caret hides and <see cref="onEndEdit"/> is raised.</summary>
    public void DeactivateInputField()
    {
        // Lets several paths end the same edit, such as Enter followed by a deselect, with a
        // single onEndEdit.
        if (!mFocused)
        {
            return;
        }
        // Cleared before the redraw, so a single line shows its beginning again and the markers
        // hide, and before the event, so a listener already sees the field unfocused.
        mFocused = false;
        mAnchor = mCaret;
        UpdateView();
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
            // Must come after ActivateInputField, which would otherwise move the caret from the
            // pressed spot to the end of the text.
            mCaret = mAnchor = IndexAt(eventData.Position, eventData.PressEventCamera);
            mBlinkStart = Time.UnscaledTime;
            UpdateView();
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // A drag selects only in a focused field; the press before it has already put the anchor
        // where the drag starts.
        mDragSelecting = mFocused && eventData.Button == PointerEventData.InputButton.Left;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (mDragSelecting)
        {
            // Only the caret follows the pointer; the anchor stays at the pressed spot, which
            // makes the selection.
            mCaret = IndexAt(eventData.Position, eventData.PressEventCamera);
            UpdateView();
        }
    }

    public virtual void OnEndDrag(PointerEventData eventData) => mDragSelecting = false;

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // Enter and Escape end the edit but leave the field selected, so a later submit event can
        // start editing again.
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
        // A change of composition does not touch mText, so nothing else would redraw the label for
        // it.
        if (!string.Equals(Composing ? Input.CompositionString : string.Empty, mShownComposition, StringComparison.Ordinal))
        {
            UpdateLabel();
        }
        var control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        // With Control held, typed text is ignored, so a shortcut's letter does not also land in
        // the content.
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
            // Also reached by a read-only field, and by MultiLineSubmit.
            onSubmit.Invoke(mText);
            DeactivateInputField();
        }
        else if (Input.GetKeyDown(KeyCode.Return) && !ReadOnly)
        {
            // Goes through Insert like typed text, so it replaces the selection and counts against
            // the character limit.
            Insert("\n");
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Keeps the text as edited; Escape does not bring back the earlier content. After
            // Enter in the same frame this does nothing.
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
            UpdateView();
        }
        if (Input.GetKeyDown(KeyCode.C) && mContentType != ContentType.Password && mCaret != mAnchor)
        {
            Clipboard.Text = SelectedText;
        }
        if (Input.GetKeyDown(KeyCode.X) && mContentType != ContentType.Password && mCaret != mAnchor && !ReadOnly)
        {
            // The clipboard must be filled first, because Insert removes the selected text and
            // collapses the selection.
            Clipboard.Text = SelectedText;
            Insert(string.Empty);
        }
        if (Input.GetKeyDown(KeyCode.V) && !ReadOnly)
        {
            // Pasted text is filtered as typed text is: a single line drops the line feed of
            // "a\nb" and takes "ab".
            Insert(Clipboard.Text);
        }
    }

    void HandleEditingKeys(bool shift)
    {
        if (KeyPressed(KeyCode.Backspace) && !ReadOnly)
        {
            if (mCaret == mAnchor && mCaret > 0)
            {
                // With nothing selected, the element before the caret is selected, so the Insert
                // below deletes it like any selection. At the start of the text there is nothing
                // to remove, and no change event follows.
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
        // Stands for no move this frame, as every real target is 0 or more.
        var moved = -1;
        if (KeyPressed(KeyCode.LeftArrow))
        {
            // Without Shift, an existing selection collapses to its left end instead of moving:
            // with the anchor at 2 and the caret at 5, Left goes to 2. With Shift the caret steps
            // back one element and the anchor stays.
            moved = !shift && mCaret != mAnchor ? Math.Min(mCaret, mAnchor) : PreviousBoundary(mCaret);
        }
        if (KeyPressed(KeyCode.RightArrow))
        {
            moved = !shift && mCaret != mAnchor ? Math.Max(mCaret, mAnchor) : NextBoundary(mCaret);
        }
        if (Input.GetKeyDown(KeyCode.Home))
        {
            // Goes to the start of the whole content, not of the current line; End likewise goes
            // to the very end.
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
            UpdateView();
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
            // A key pressed at 10.0 s and held acts at once, then from 10.5 s, 10.55 s, 10.6 s and
            // so on.
            mNextRepeat = now + REPEAT_DELAY;
            return true;
        }
        if (mRepeatKey != key || !Input.GetKey(key) || now < mNextRepeat)
        {
            return false;
        }
        // Counted from the planned time rather than from now, so uneven frames do not slow the
        // average rate; after a long frame, the following frames catch up with one repeat each.
        mNextRepeat += REPEAT_INTERVAL;
        return true;
    }

    /// <summary>Replaces the selection with what of <paramref name="input"/> the content type and the limit let in.</summary>
    void Insert(string input)
    {
        // For "hello" with 1 to 3 selected and "XY" typed: kept is "hlo", the result "hXYlo" and
        // the caret 3. An empty input just deletes the selection.
        var start = Math.Min(mCaret, mAnchor);
        var end = Math.Max(mCaret, mAnchor);
        var kept = mText[..start] + mText[end..];
        // Filtered against the text without the selection, so the replaced characters make room
        // under the limit.
        var accepted = Filter(input, kept, start);
        var text = kept.Insert(start, accepted);
        // Set before SetText, which redraws with this caret and clamps it to the new length.
        mCaret = mAnchor = start + accepted.Length;
        mBlinkStart = Time.UnscaledTime;
        SetText(text, notify: true);
    }

    /// <summary>The characters of <paramref name="input"/> that may go at <paramref name="at"/> in <paramref name="around"/>.</summary>
    string Filter(string input, string around, int at)
    {
        // Characters still allowed: a limit of 5 around "abcd" leaves 1.
        var room = mCharacterLimit > 0 ? Math.Max(0, mCharacterLimit - around.Length) : int.MaxValue;
        var result = new StringBuilder();
        // Walks text elements instead of single chars, so a surrogate pair or a letter with
        // combining marks goes in whole or not at all.
        var enumerator = StringInfo.GetTextElementEnumerator(input);
        while (enumerator.MoveNext())
        {
            var element = enumerator.GetTextElement();
            if (element.Length > room)
            {
                // Stops at the first element that does not fit, so no later, shorter one is taken
                // in its place.
                break;
            }
            if (!Accepts(element, around, at + result.Length, result))
            {
                // A refused element is skipped without using up room, and the rest is still tried.
                continue;
            }
            result.Append(element);
            room -= element.Length;
        }
        return result.ToString();
    }

    /// <summary>
    /// Judges one element for its final position; pending holds what the same input has already
    /// contributed, which around does not include yet.
    /// </summary>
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
        // Line feed and tab are the control characters that may pass; a single line has already
        // refused the line feed above.
        if (element.Length == 1 && char.IsControl(element[0]) && element != "\n" && element != "\t")
        {
            return false;
        }
        var c = element[0];
        switch (mContentType)
        {
            case ContentType.IntegerNumber:
                // A minus sign is taken only as the first character and only once: typed at the
                // start of "-5" it is refused.
                return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !around.Contains('-', StringComparison.Ordinal) && pending.Length == 0);
            case ContentType.DecimalNumber:
                // Looks at pending too, so pasting "1.2.3" into an empty field gives "1.23".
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
        // Checks the whole value as if it were entered into an empty field. This also covers what
        // Insert cannot see from the new characters alone: a 1 typed before "-5" makes "1-5",
        // which is stored as "15".
        var filtered = Filter(value, string.Empty, 0);
        var changed = !string.Equals(filtered, mText, StringComparison.Ordinal);
        mText = filtered;
        // A shorter content could leave either end of the selection past its end, where slicing
        // mText would throw.
        mCaret = Math.Clamp(mCaret, 0, mText.Length);
        mAnchor = Math.Clamp(mAnchor, 0, mText.Length);
        UpdateLabel();
        if (changed && notify)
        {
            // Comes last, so a listener sees finished state and may assign Text itself; that
            // recursion ends once the filtered value no longer changes.
            onValueChanged.Invoke(mText);
        }
    }

    /// <summary>
    /// The last element start strictly before the index. With "a" followed by a surrogate pair the
    /// boundaries are 0, 1 and 3, so 3 leads to 1 and the caret never stops inside the pair.
    /// </summary>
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

    /// <summary>
    /// The start of each text element in rising order, then the end of the content; empty content
    /// gives just 0. Both boundary searches rely on that order.
    /// </summary>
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
        // The label's content may have changed since its last layout, and the positions below must
        // belong to the current one.
        label.LayoutNow();
        var generator = label.CachedTextGenerator;
        var carets = generator.Characters;
        var lines = generator.Lines;
        var shown = label.Content.Length;
        if (carets.Count == 0 || lines.Count == 0)
        {
            return Math.Clamp(mDrawStart + shown, 0, mText.Length);
        }
        var line = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            // Y grows upwards, so the last line whose top is at or above the point is the one hit:
            // with tops 0, -20 and -40, a Y of -25 picks the second. A point above all lines stays
            // on the first.
            if (local.Y <= lines[i].TopY)
            {
                line = i;
            }
        }
        var start = lines[line].StartCharIndex;
        var end = line + 1 < lines.Count ? lines[line + 1].StartCharIndex : shown;
        var best = start;
        for (var i = start; i <= end && i < carets.Count; i++)
        {
            var x = carets[i].CursorPosition.X;
            var nextX = i + 1 < carets.Count ? carets[i].CursorPosition.X + carets[i].CharWidth : x;
            // The middle of a character decides the side: for one from 10 to 20, a point at 14
            // puts the caret before it and one at 15 after it.
            if (local.X >= (x + nextX) / 2f && i < end)
            {
                best = i + 1;
            }
            else
            {
                break;
            }
        }
        // From an index in the label to one in the shown string, by adding the part scrolled off
        // to the left.
        var index = mDrawStart + best;
        // A point inside or after the composition means the caret where the composition goes.
        if (index > mCaret)
        {
            // With the caret at 3 and a composition of 2, shown index 4 gives 3 and shown index 7
            // gives 5.
            index = Math.Max(mCaret, index - mShownComposition.Length);
        }
        return Math.Clamp(index, 0, mText.Length);
    }

    /// <summary>Whether the input method's uncommitted text shows at the caret: while editing, with no selection.</summary>
    bool Composing => mFocused && !ReadOnly && mCaret == mAnchor && Input.CompositionString.Length > 0;

    /// <summary>The caret's index in what the label shows: after the composition.</summary>
    int ShownCaret => mCaret + mShownComposition.Length;

    void UpdateLabel()
    {
        // Must be settled first, since ShownCaret, and through it both Window and UpdateMarkers,
        // depends on it.
        mShownComposition = Composing ? Input.CompositionString : string.Empty;
        if (mTextComponent is { IsAlive: true } label)
        {
            var password = mContentType == ContentType.Password;
            // One asterisk per UTF-16 unit, so indexes in the label still match those in mText.
            var content = password ? new string(AsteriskChar, mText.Length) : mText;
            var composition = password ? new string(AsteriskChar, mShownComposition.Length) : mShownComposition;
            // With "abcd", the caret at 2 and the composition "xy", the label shows "abxycd" while
            // mText stays as it is.
            var shown = composition.Length > 0 ? content.Insert(Math.Clamp(mCaret, 0, content.Length), composition) : content;
            label.Content = MultiLine ? Whole(shown) : Window(label, shown);
        }
        // Uncommitted text hides the placeholder too, as the two would otherwise overlap.
        var empty = mText.Length == 0 && mShownComposition.Length == 0;
        if (Placeholder is { IsAlive: true } placeholder && placeholder.Enabled != empty)
        {
            placeholder.Enabled = empty;
        }
        UpdateMarkers();
    }

    /// <summary>After a caret move: a single line may have to show another part of the content.</summary>
    void UpdateView()
    {
        if (MultiLine)
        {
            // The label already shows all lines, so a caret move needs no new label text.
            UpdateMarkers();
        }
        else
        {
            UpdateLabel();
        }
    }

    string Whole(string shown)
    {
        mDrawStart = 0;
        mDrawEnd = shown.Length;
        return shown;
    }

    /// <summary>
    /// The part of a single line that fits the label's width with the caret in it: the view moves
    /// only as far as the caret leaves it, and fills up again from the left when the end comes into view.
    /// </summary>
    string Window(Text label, string shown)
    {
        var width = label.RectTransform.Rect.Width;
        // An unfocused field shows its text from the beginning, and without a font or a width
        // there is nothing to measure against.
        if (!mFocused || label.Font is null || width <= 0f)
        {
            return Whole(shown);
        }
        // Measured without wrapping and aligned left, so distances between caret positions are
        // plain text widths on one line.
        var settings = label.GetGenerationSettings(new Vector2(width, label.RectTransform.Rect.Height)) with
        {
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            Alignment = TextAnchor.UpperLeft,
        };
        var scratch = mScratch ??= new VertexHelper();
        mMeasure.Populate(shown, settings, scratch);
        scratch.Clear();
        var carets = mMeasure.Characters;
        float X(int index) => carets[Math.Clamp(index, 0, carets.Count - 1)].CursorPosition.X;
        var caret = Math.Clamp(ShownCaret, 0, shown.Length);
        // Starts from the previous view, so the text stands still while the caret moves inside it;
        // a caret left of the view pulls the start to itself.
        var start = Math.Clamp(Math.Min(mDrawStart, caret), 0, shown.Length);
        // Moves the view right until the caret fits: with characters 10 wide, a width of 50, the
        // caret at 8 and the start at 0, it stops at 3. The small margin absorbs rounding.
        while (start < caret && X(caret) - X(start) > width + 0.01f)
        {
            start++;
        }
        // Fills space left at the right, for example after deleting: with the same sizes, 7
        // characters and a start of 4, it goes back to 2, where exactly 50 is used.
        while (start > 0 && X(shown.Length) - X(start - 1) <= width + 0.01f)
        {
            start--;
        }
        var end = start;
        while (end < shown.Length && X(end + 1) - X(start) <= width + 0.01f)
        {
            end++;
        }
        // Never split a surrogate pair at either edge.
        if (start > 0 && start < shown.Length && char.IsLowSurrogate(shown[start]))
        {
            start++;
        }
        if (end > start && end < shown.Length && char.IsLowSurrogate(shown[end]))
        {
            end--;
        }
        // Stepping over a low surrogate can carry the start past the end in a very narrow label;
        // this keeps the slice below valid.
        end = Math.Max(end, start);
        mDrawStart = start;
        mDrawEnd = end;
        return shown[start..end];
    }

    void UpdateCaretBlink()
    {
        if (mCaretImage is not { IsAlive: true } caret || !mFocused || mCaret != mAnchor)
        {
            return;
        }
        // The value runs from 0 to 2, and the caret shows in the lower half: 0.3 s after the
        // restart gives 0.51 and shows it, 0.7 s gives 1.19 and hides it, 1.2 s wraps to 0.04 and
        // shows it again.
        var shown = ((Time.UnscaledTime - mBlinkStart) * CARET_BLINK_RATE * 2f) % 2f < 1f;
        if (caret.Enabled != shown)
        {
            caret.Enabled = shown;
        }
    }

    /// <summary>Places the caret, or one selection rectangle per selected line, over the label's layout.</summary>
    void UpdateMarkers()
    {
        if (!IsAttached || mTextComponent is not { IsAlive: true } label)
        {
            return;
        }
        EnsureMarkers(label);
        // The label's content may have been set just before, and the generator must reflect it
        // before positions are read.
        label.LayoutNow();
        var caret = mCaretImage!;
        var generator = label.CachedTextGenerator;
        var lines = generator.Lines;
        // With no laid-out line, the font size stands in for the line height.
        var lineHeight = lines.Count > 0 ? lines[0].Height : label.FontSize;
        var showCaret = mFocused && mCaret == mAnchor;
        caret.Enabled = showCaret;
        var used = 0;
        if (showCaret)
        {
            var top = CaretPoint(generator, ShownCaret - mDrawStart, label);
            // Cursor positions mark the top of a line, while Place wants the bottom left corner,
            // so the height is subtracted.
            Place(caret.RectTransform, new Vector2(top.X, top.Y - lineHeight), new Vector2(CaretWidth, lineHeight));
        }
        else if (mFocused && mCaret != mAnchor)
        {
            // Cuts the selection to the visible part and counts from its start: with 3 to 8
            // visible, a selection from 1 to 6 becomes 0 to 3.
            var from = Math.Clamp(Math.Min(mCaret, mAnchor), mDrawStart, mDrawEnd) - mDrawStart;
            var to = Math.Clamp(Math.Max(mCaret, mAnchor), mDrawStart, mDrawEnd) - mDrawStart;
            var first = LineOf(lines, from);
            var last = LineOf(lines, to);
            // When the selection lies wholly outside the visible part, from equals to and nothing
            // is drawn.
            for (var line = first; line <= last && from < to; line++)
            {
                var lineStart = line == first ? from : lines[line].StartCharIndex;
                var lineEnd = line == last ? to : LineEnd(generator, lines, line);
                var left = CaretPoint(generator, lineStart, label);
                var right = line == last ? CaretPoint(generator, lineEnd, label).X : RightEdge(generator, lineStart, lineEnd, left.X);
                var height = lines.Count > 0 ? lines[line].Height : lineHeight;
                // A line without any width, such as an empty one, gets no rectangle and uses up no
                // marker.
                if (right > left.X)
                {
                    var marker = SelectionMarker(label, used++);
                    Place(marker.RectTransform, new Vector2(left.X, left.Y - height), new Vector2(right - left.X, height));
                }
            }
        }
        // Rectangles are kept for reuse; those beyond the number needed now are only hidden.
        for (var i = 0; i < mSelectionImages.Count; i++)
        {
            mSelectionImages[i].Enabled = i < used;
        }
    }

    /// <summary>
    /// The last line that starts at or before the index: with starts 0, 5 and 9, index 5 belongs to
    /// the second line. Without lines it gives 0, so callers check the count before indexing.
    /// </summary>
    static int LineOf(IReadOnlyList<UILineInfo> lines, int index)
    {
        var line = 0;
        for (var i = 1; i < lines.Count; i++)
        {
            if (lines[i].StartCharIndex <= index)
            {
                line = i;
            }
        }
        return line;
    }

    /// <summary>The index after the last character of a line that is followed by another.</summary>
    static int LineEnd(TextGenerator generator, IReadOnlyList<UILineInfo> lines, int line) =>
        line + 1 < lines.Count ? lines[line + 1].StartCharIndex : generator.Characters.Count - 1;

    /// <summary>The right edge of the characters of a line, its line break and trailing blanks left out.</summary>
    static float RightEdge(TextGenerator generator, int start, int end, float left)
    {
        var carets = generator.Characters;
        var right = left;
        for (var i = start; i < end && i < carets.Count; i++)
        {
            right = Math.Max(right, carets[i].CursorPosition.X + carets[i].CharWidth);
        }
        return right;
    }

    /// <summary>
    /// Limits the index to the laid-out positions; an empty layout gives the label's top left
    /// corner.
    /// </summary>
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
        // Anchors in the parent's middle make this position count from its center, while the
        // label's layout counts from its pivot: with the center at (50, -10), the point (0, -20)
        // becomes (-50, -10).
        marker.AnchoredPosition = bottomLeft - center;
        marker.SizeDelta = size;
    }

    /// <summary>
    /// Creates the markers on first use, and again once the caret image has been destroyed,
    /// dropping the old selection images with it.
    /// </summary>
    void EnsureMarkers(Text label)
    {
        if (mCaretImage is { IsAlive: true })
        {
            return;
        }
        mSelectionImages.Clear();
        SelectionMarker(label, 0);
        mCaretImage = NewMarker("Caret", label, CaretColor, 1);
    }

    /// <summary>
    /// Grows the pool until the index exists, after removing destroyed images so that a dead one is
    /// never returned.
    /// </summary>
    Image SelectionMarker(Text label, int index)
    {
        mSelectionImages.RemoveAll(static image => !image.IsAlive);
        while (mSelectionImages.Count <= index)
        {
            mSelectionImages.Add(NewMarker("Selection", label, SelectionColor, 0));
        }
        return mSelectionImages[index];
    }

    static Image NewMarker(string name, Text label, Color color, int order)
    {
        var marker = new GameObject(name, typeof(RectTransform));
        marker.Transform.SetParent(label.Transform, false);
        if (order == 0)
        {
            // First among the label's children, so selection rectangles are drawn beneath the
            // caret.
            marker.Transform.SetAsFirstSibling();
        }
        var image = marker.AddComponent<Image>();
        image.Color = color;
        // Keeps the marker from catching pointer presses meant for the field.
        image.RaycastTarget = false;
        // Hidden until UpdateMarkers has placed it.
        image.Enabled = false;
        return image;
    }

    protected internal override void OnDisable()
    {
        // Ends the edit before the base class disables, so listeners still get onEndEdit with the
        // final text.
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
        // Cleared directly instead of through DeactivateInputField, so copying a focused field
        // raises no onEndEdit.
        mFocused = false;
        // A generator holds the result of its last measurement, so two fields must not share one.
        mMeasure = new TextGenerator();
    }
}
