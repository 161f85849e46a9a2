namespace Engine;

/// <summary>
/// Immediate-mode controls for <c>OnGUI</c> hooks: call them in every event with the same
/// arguments, and they draw in the repaint and react to the pointer in the input events.
/// Rectangles are pixels from the top-left of the screen. Outside the GUI pass they do nothing.
/// </summary>
public static class GUI
{
    static readonly Color BOX = new(0.12f, 0.12f, 0.12f, 0.8f);
    static readonly Color BUTTON = new(0.3f, 0.3f, 0.3f, 0.9f);
    static readonly Color BUTTON_HOVER = new(0.4f, 0.4f, 0.4f, 0.9f);
    static readonly Color BUTTON_ACTIVE = new(0.2f, 0.2f, 0.2f, 0.9f);
    static readonly Color TEXT = new(0.92f, 0.92f, 0.92f, 1f);
    const int DEFAULT_FONT_SIZE = 14;

    /// <summary>Tints everything drawn.</summary>
    public static Color Color { get; set; }

    /// <summary>Tints the fill of boxes and buttons.</summary>
    public static Color BackgroundColor { get; set; }

    /// <summary>Tints texts.</summary>
    public static Color ContentColor { get; set; }

    /// <summary>When false, controls draw faded and buttons cannot be clicked.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The font of texts; the UI's default font when null.</summary>
    public static Font? Font { get; set; }

    public static int FontSize { get; set; }

    internal static GUIPass? Pass { get; set; }

    internal static void ResetState()
    {
        Color = Color.White;
        BackgroundColor = Color.White;
        ContentColor = Color.White;
        Enabled = true;
        Font = null;
        FontSize = DEFAULT_FONT_SIZE;
        Pass = null;
    }

    /// <summary>A text from the rectangle's top-left corner.</summary>
    public static void Label(Rect position, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Pass is { } pass && pass.Event.Type == EventType.Repaint)
        {
            Record(pass, position, default, text, false);
        }
    }

    /// <summary>A filled rectangle with a centred text.</summary>
    public static void Box(Rect position, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Pass is { } pass && pass.Event.Type == EventType.Repaint)
        {
            Record(pass, position, BOX, text, true);
        }
    }

    /// <summary>A button; true in the event in which the pointer, pressed on it, is released over it.</summary>
    public static bool Button(Rect position, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Pass is not { } pass)
        {
            return false;
        }
        var id = pass.NextControlId();
        var current = pass.Event;
        var inside = position.Contains(current.MousePosition);
        switch (current.Type)
        {
            case EventType.MouseDown when current.Button == 0 && inside && Enabled:
                pass.HotControl = id;
                current.Use();
                break;
            case EventType.MouseUp when pass.HotControl == id:
                pass.HotControl = 0;
                current.Use();
                return inside && Enabled;
            case EventType.Repaint:
                var fill = pass.HotControl == id ? BUTTON_ACTIVE : inside && Enabled && pass.HotControl == 0 ? BUTTON_HOVER : BUTTON;
                Record(pass, position, fill, text, true);
                break;
        }
        return false;
    }

    static void Record(GUIPass pass, Rect position, Color fill, string text, bool centered)
    {
        var fade = Enabled ? 1f : 0.5f;
        var fillColor = fill * BackgroundColor * Color;
        var textColor = TEXT * ContentColor * Color;
        fillColor.A *= fade;
        textColor.A *= fade;
        pass.Record(new GUICommand(position, fillColor, text, Font ?? UI.Text.DefaultFont, FontSize, textColor, centered));
    }
}
