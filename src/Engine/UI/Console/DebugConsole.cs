/*
 * Shows recent log lines and a grid of action buttons on a panel that is built the first time it
 * is opened. The log and the options are static, so they exist without a console and outlive any
 * instance, while the panel and its widgets belong to one instance. Update polls the toggle input
 * and, while the panel is open, calls Refresh, which compares version counters with the last ones
 * shown and rebuilds only the half that changed. Code that changes the options must therefore also
 * raise mOptionsVersion, or an open panel keeps its old buttons.
 */
using System.Numerics;
using System.Text;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// The in-app console: a key (F1 unless changed) or a four-finger tap opens a panel over everything
/// with the latest log lines and their severities, and a button for each named action. Log lines are
/// kept from the first use of the console on, whether or not it is open; the panel refreshes only
/// when a line or an action was added.
/// </summary>
public sealed class DebugConsole : Behaviour
{
    const int FONT_SIZE = 14;
    const float MARGIN = 8f;
    const float BUTTON_WIDTH = 180f;
    const float BUTTON_HEIGHT = 36f;
    /// <summary>
    /// Share of the panel's height, measured from the bottom, that holds the buttons; the log text
    /// takes the rest.
    /// </summary>
    const float OPTIONS_SHARE = 0.35f;

    /// <summary>
    /// Stays sorted by Compare because AddOption inserts each option at its place; the buttons
    /// follow this order.
    /// </summary>
    static readonly List<ConsoleOption> mOptions = [];
    /// <summary>
    /// Creating the log also registers it as a sink, so lines are collected from the initialization
    /// of this type on.
    /// </summary>
    static readonly ConsoleLog mLog = CreateLog();
    static int mOptionsVersion;
    static DebugConsole? mInstance;

    List<GameObject> mButtons = [];
    StringBuilder mText = new();
    GameObject? mPanel;
    Text? mLines;
    RectTransform? mOptionsArea;
    /// <summary>
    /// The log's version starts at 0, so -1 differs from it and forces the first draw even when
    /// nothing was logged.
    /// </summary>
    int mShownLogVersion = -1;
    int mShownOptionsVersion = -1;
    /// <summary>
    /// Height of the text area at the last draw; a new height changes how many lines fit, so it
    /// triggers a redraw too.
    /// </summary>
    float mShownHeight = -1f;

    /// <summary>The log lines the console shows.</summary>
    public static ConsoleLog Log => mLog;

    /// <summary>The named actions, in listing order.</summary>
    public static IReadOnlyList<ConsoleOption> Options => mOptions;

    /// <summary>The installed console, if any.</summary>
    public static DebugConsole? Instance => mInstance is { IsAlive: true } ? mInstance : null;

    public KeyCode ToggleKey { get; set; } = KeyCode.F1;

    public bool IsOpen => mPanel is { IsAlive: true, ActiveSelf: true };

    /// <summary>The console of the running engine: created on a scene object that survives scene changes when there is none.</summary>
    public static DebugConsole Install()
    {
        if (Instance is { } existing)
        {
            return existing;
        }
        var host = new GameObject("DebugConsole");
        DontDestroyOnLoad(host);
        return host.AddComponent<DebugConsole>();
    }

    public static ConsoleOption AddOption(string name, Action action) => AddOption(new ConsoleOption(name, action));

    /// <summary>Adds an action to the list; an action of the same category and name replaces the old one.</summary>
    public static ConsoleOption AddOption(ConsoleOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        // The old entry goes first, so the index found next is valid for the list that is inserted
        // into.
        mOptions.RemoveAll(o => o.Name == option.Name && o.Category == option.Category);
        // Finds the first option that sorts after the new one; -1 means there is none, and the new
        // one goes last. With priorities 0 and 5 in the list, a new 3 lands at index 1.
        var at = mOptions.FindIndex(o => Compare(option, o) < 0);
        mOptions.Insert(at < 0 ? mOptions.Count : at, option);
        mOptionsVersion++;
        return option;
    }

    /// <summary>Removes every action with this name; true when there was one.</summary>
    public static bool RemoveOption(string name)
    {
        var removed = mOptions.RemoveAll(o => o.Name == name) > 0;
        // The version rises only on a real removal, so a name that is not found causes no rebuild
        // of the buttons.
        mOptionsVersion += removed ? 1 : 0;
        return removed;
    }

    public static bool RemoveOption(ConsoleOption option)
    {
        // ConsoleOption does not override equality, so this removes that very instance, not
        // another one with the same name and category.
        var removed = mOptions.Remove(option);
        mOptionsVersion += removed ? 1 : 0;
        return removed;
    }

    /// <summary>Runs an action; a failure is logged, not thrown.</summary>
    public static void Run(ConsoleOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        try
        {
            option.Action();
        }
        catch (Exception exception)
        {
            Debug.LogError($"[DebugConsole] The action '{option}' failed: {exception}");
        }
    }

    public void Open()
    {
        // Must come before SetActive, since the panel may not be built yet or may have been
        // destroyed.
        EnsurePanel();
        mPanel!.SetActive(true);
        // Buttons get their clicks through an event system, so one is added to the console's own
        // object when none is current.
        if (EventSystem.Current is null)
        {
            GameObject.AddComponent<EventSystem>();
        }
        // Nothing is redrawn while the panel is closed, so this catches up on what was added in
        // the meantime.
        Refresh();
    }

    /// <summary>
    /// The panel is only hidden, so the next Open reuses it; before the first Open there is nothing
    /// to do.
    /// </summary>
    public void Close() => mPanel?.SetActive(false);

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    protected internal override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            Debug.LogWarning($"[DebugConsole] A console is already installed on '{other.Name}'; '{Name}' is not used.", this);
            return;
        }
        mInstance = this;
    }

    protected internal override void OnDestroy()
    {
        // The panel is a root object, so it does not go away with the console's object and is
        // destroyed here.
        if (mPanel is { IsAlive: true } panel)
        {
            Destroy(panel);
        }
        // A duplicate that Awake turned down must not clear the reference to the installed
        // console.
        if (mInstance == this)
        {
            mInstance = null;
        }
    }

    protected internal override void Update()
    {
        if (Input.GetKeyDown(ToggleKey) || IsFourFingerTap())
        {
            Toggle();
        }
        if (IsOpen)
        {
            Refresh();
        }
    }

    static ConsoleLog CreateLog()
    {
        var log = new ConsoleLog();
        Debug.AddSink(log);
        return log;
    }

    /// <summary>
    /// Priority decides first, then category, then name. Ordinal comparison puts an empty category
    /// first and capitals before small letters, so "Zoom" comes before "audio".
    /// </summary>
    static int Compare(ConsoleOption left, ConsoleOption right)
    {
        var byPriority = left.SortPriority.CompareTo(right.SortPriority);
        if (byPriority != 0)
        {
            return byPriority;
        }
        var byCategory = string.CompareOrdinal(left.Category, right.Category);
        return byCategory != 0 ? byCategory : string.CompareOrdinal(left.Name, right.Name);
    }

    /// <summary>Four fingers on the screen, the last of them put down this frame.</summary>
    static bool IsFourFingerTap()
    {
        if (Input.TouchCount < 4)
        {
            return false;
        }
        for (var i = 0; i < Input.TouchCount; i++)
        {
            // Requiring a new touch keeps four resting fingers from toggling the panel on every
            // frame.
            if (Input.GetTouch(i).Phase == TouchPhase.Began)
            {
                return true;
            }
        }
        return false;
    }

    void Refresh()
    {
        if (mLines is not null && (mShownLogVersion != mLog.Version || mShownHeight != mLines.RectTransform.Rect.Height))
        {
            // Stored before the lines are read: a line that another thread writes in between
            // leaves the version behind, and the next Refresh draws again.
            mShownLogVersion = mLog.Version;
            mShownHeight = mLines.RectTransform.Rect.Height;
            ShowLines(mLines);
        }
        if (mShownOptionsVersion != mOptionsVersion)
        {
            mShownOptionsVersion = mOptionsVersion;
            ShowOptions();
        }
    }

    void ShowLines(Text lines)
    {
        var height = lines.RectTransform.Rect.Height;
        // Without a font the line height is taken as 14 + 4 = 18.
        var lineHeight = lines.Font?.LineHeight(FONT_SIZE) ?? FONT_SIZE + 4;
        // Counts the whole lines that fit: a height of 400 at 18 per line gives 22. The inner Max
        // prevents division by zero, the outer one asks for at least one line before the area has
        // a height.
        var count = Math.Max(1, (int)(height / Math.Max(1, lineHeight)));
        mText.Clear();
        foreach (var (type, message) in mLog.Latest(count))
        {
            if (mText.Length > 0)
            {
                mText.Append('\n');
            }
            var firstLine = message.AsSpan();
            // Only a message's first line is shown, so each entry adds one line break at most and
            // the count above holds; "failed\r\nat X" shows as "failed".
            var end = firstLine.IndexOfAny('\r', '\n');
            mText.Append(Severity(type)).Append(' ').Append(end < 0 ? firstLine : firstLine[..end]);
        }
        lines.Content = mText.ToString();
    }

    static string Severity(LogType type) => type switch
    {
        LogType.Error => "[Error]",
        LogType.Warning => "[Warning]",
        _ => "[Log]",
    };

    void ShowOptions()
    {
        if (mOptionsArea is not { } area)
        {
            return;
        }
        foreach (var button in mButtons)
        {
            Destroy(button);
        }
        mButtons.Clear();
        // An area narrower than one button, such as one with no width yet, still counts as one
        // button wide.
        var width = Math.Max(BUTTON_WIDTH, area.Rect.Width);
        // The last button in a row needs no margin after it, so one margin is added to the width:
        // 744 gives 752 / 188 = 4 per row.
        var perRow = Math.Max(1, (int)((width + MARGIN) / (BUTTON_WIDTH + MARGIN)));
        for (var i = 0; i < mOptions.Count; i++)
        {
            // Declared inside the loop so that each click handler captures its own option.
            var option = mOptions[i];
            var column = i % perRow;
            var row = i / perRow;
            var button = NewRect(option.ToString(), area);
            button.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
            button.Pivot = new Vector2(0f, 1f);
            button.SizeDelta = new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT);
            // Offsets run from the area's top left corner, with negative y going down: with 4 per
            // row, index 5 is column 1, row 1, at (188, -44).
            button.AnchoredPosition = new Vector2(column * (BUTTON_WIDTH + MARGIN), -row * (BUTTON_HEIGHT + MARGIN));
            var image = button.GameObject.AddComponent<Image>();
            image.Color = new Color(0.25f, 0.3f, 0.4f, 1f);
            var control = button.GameObject.AddComponent<Button>();
            control.TargetGraphic = image;
            control.onClick.AddListener(() => Run(option));
            var label = NewRect("Label", button);
            Stretch(label, 4f);
            var text = label.GameObject.AddComponent<Text>();
            text.Content = option.Name;
            text.FontSize = FONT_SIZE;
            text.Alignment = TextAnchor.MiddleCenter;
            text.RaycastTarget = false;
            mButtons.Add(button.GameObject);
        }
    }

    void EnsurePanel()
    {
        if (mPanel is { IsAlive: true })
        {
            return;
        }
        // A root object of its own, so its canvas takes the screen whatever the console's object is under.
        mPanel = new GameObject("DebugConsolePanel", typeof(RectTransform));
        DontDestroyOnLoad(mPanel);
        var canvas = mPanel.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // The largest short, 32767, which also puts the panel above an open Dropdown list at
        // 30000.
        canvas.SortingOrder = short.MaxValue;
        mPanel.AddComponent<GraphicRaycaster>();
        var background = mPanel.AddComponent<Image>();
        background.Color = new Color(0f, 0f, 0f, 0.82f);

        var lines = NewRect("Lines", (RectTransform)mPanel.Transform);
        lines.SetAnchors(new Vector2(0f, OPTIONS_SHARE), Vector2.One);
        lines.OffsetMin = new Vector2(MARGIN, MARGIN);
        lines.OffsetMax = new Vector2(-MARGIN, -MARGIN);
        mLines = lines.GameObject.AddComponent<Text>();
        mLines.FontSize = FONT_SIZE;
        // Markup inside a log message is shown as plain characters.
        mLines.SupportRichText = false;
        // Aligned to the bottom, so the newest line sits at the lower edge.
        mLines.Alignment = TextAnchor.LowerLeft;
        mLines.RaycastTarget = false;
        mLines.Color = new Color(0.9f, 0.9f, 0.9f, 1f);

        mOptionsArea = NewRect("Options", (RectTransform)mPanel.Transform);
        mOptionsArea.SetAnchors(Vector2.Zero, new Vector2(1f, OPTIONS_SHARE));
        mOptionsArea.OffsetMin = new Vector2(MARGIN, MARGIN);
        mOptionsArea.OffsetMax = new Vector2(-MARGIN, -MARGIN);
        // The new text and button area are empty, so both versions are reset to make the next
        // Refresh fill them even if nothing was added since the last panel.
        mShownLogVersion = -1;
        mShownOptionsVersion = -1;
    }

    static RectTransform NewRect(string name, RectTransform parent)
    {
        var child = new GameObject(name, typeof(RectTransform));
        child.Transform.SetParent(parent, false);
        return (RectTransform)child.Transform;
    }

    static void Stretch(RectTransform rect, float inset)
    {
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(-inset, -inset);
    }

    /// <summary>A copy starts with events and state of its own, not the original's.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        // Cleared so that the copy builds its own panel and does not hide or destroy the
        // original's.
        mButtons = [];
        mText = new();
        mPanel = null;
        mLines = null;
        mOptionsArea = null;
    }
}
