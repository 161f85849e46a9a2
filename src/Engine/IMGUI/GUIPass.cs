using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// The immediate GUI pass of one engine run. Each frame, after the after-frame hooks, every
/// behaviour with an <c>OnGUI</c> hook is called once per event: for each input event of the frame
/// a layout event and the input event, then a layout event and the repaint. The repaint records
/// what the controls draw; the render pipeline draws it over the scene and the UI.
/// </summary>
internal sealed class GUIPass
{
    const int MOUSE_BUTTONS = 3;
    const float LABEL_PADDING = 2f;

    readonly Event mEvent = new();
    readonly List<(EventType Type, int Button, Vector2 Delta)> mPending = [];
    readonly List<GUICommand> mCommands = [];
    Vector2 mLastMouse;
    int mNextControlId;

    public GUIPass() => GUI.ResetState();

    /// <summary>The event being handled; the GUI functions read it.</summary>
    public Event Event => mEvent;

    /// <summary>The control that took the pointer on a press and holds it until the release; 0 for none.</summary>
    public int HotControl { get; set; }

    /// <summary>Controls are told apart by their place in the sequence of GUI calls, which each event repeats.</summary>
    public int NextControlId() => ++mNextControlId;

    public void Record(in GUICommand command) => mCommands.Add(command);

    public void Run(HookList list)
    {
        var mouse = GuiPoint(Input.MousePosition);
        if (list.Count == 0)
        {
            mCommands.Clear();
            mLastMouse = mouse;
            return;
        }
        CollectInput(mouse);
        var current = GUI.Pass;
        GUI.Pass = this;
        try
        {
            foreach (var (type, button, delta) in mPending)
            {
                Send(list, EventType.Layout, mouse, 0, Vector2.Zero);
                Send(list, type, mouse, button, delta);
                if (type == EventType.MouseUp)
                {
                    // The release ends every hold, also of a control that was not drawn again to take it.
                    HotControl = 0;
                }
            }
            mCommands.Clear();
            Send(list, EventType.Layout, mouse, 0, Vector2.Zero);
            Send(list, EventType.Repaint, mouse, 0, Vector2.Zero);
        }
        finally
        {
            GUI.Pass = current;
            Event.Current = null;
        }
    }

    void CollectInput(Vector2 mouse)
    {
        mPending.Clear();
        var moved = mouse - mLastMouse;
        mLastMouse = mouse;
        for (var button = 0; button < MOUSE_BUTTONS; button++)
        {
            if (moved != Vector2.Zero && Input.GetMouseButton(button) && !Input.GetMouseButtonDown(button))
            {
                mPending.Add((EventType.MouseDrag, button, moved));
            }
        }
        for (var button = 0; button < MOUSE_BUTTONS; button++)
        {
            if (Input.GetMouseButtonDown(button))
            {
                mPending.Add((EventType.MouseDown, button, Vector2.Zero));
            }
        }
        for (var button = 0; button < MOUSE_BUTTONS; button++)
        {
            if (Input.GetMouseButtonUp(button))
            {
                mPending.Add((EventType.MouseUp, button, Vector2.Zero));
            }
        }
        var scroll = Input.MouseScrollDelta;
        if (scroll != Vector2.Zero)
        {
            mPending.Add((EventType.ScrollWheel, 0, scroll));
        }
    }

    void Send(HookList list, EventType type, Vector2 mouse, int button, Vector2 delta)
    {
        mEvent.Type = type;
        mEvent.MousePosition = mouse;
        mEvent.Button = button;
        mEvent.Delta = delta;
        Event.Current = mEvent;
        mNextControlId = 0;
        // The list may grow while it is walked; newcomers take part in the same event.
        for (var i = 0; i < list.Count; i++)
        {
            var behaviour = list.Items[i];
            if (behaviour is null)
            {
                continue;
            }
            try
            {
                behaviour.OnGUI();
            }
            catch (Exception exception)
            {
                Debug.LogException(exception, behaviour);
            }
        }
    }

    /// <summary>Draws what the last repaint recorded over the whole screen.</summary>
    public void Draw(IGraphicsDevice device)
    {
        if (mCommands.Count == 0)
        {
            return;
        }
        var batcher = RenderPass.BeginScreen(device, out _);
        var material = Graphic.DefaultGraphicMaterial;
        var height = device.ScreenHeight;
        foreach (var command in mCommands)
        {
            var rect = command.Rect;
            // GUI rectangles run down from the top; the screen's pixels run up from the bottom.
            var bottom = height - rect.YMax;
            var top = height - rect.Y;
            if (command.Fill.A > 0)
            {
                batcher.AddQuad(material, Graphic.WhiteTexture,
                    new BatchVertex(new Vector3(rect.X, bottom, 0f), command.Fill, Vector2.Zero),
                    new BatchVertex(new Vector3(rect.X, top, 0f), command.Fill, Vector2.UnitY),
                    new BatchVertex(new Vector3(rect.XMax, top, 0f), command.Fill, Vector2.One),
                    new BatchVertex(new Vector3(rect.XMax, bottom, 0f), command.Fill, Vector2.UnitX));
            }
            if (command is { Text.Length: > 0, Font: { } font })
            {
                var clip = new RectInt((int)rect.X, (int)bottom, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
                font.Draw(batcher, material, command.Text, command.FontSize, TextOrigin(command, font, top), command.TextColor, clip);
            }
        }
        batcher.Flush();
    }

    static Vector2 TextOrigin(in GUICommand command, Font font, float top)
    {
        var rect = command.Rect;
        if (!command.Centered)
        {
            return new Vector2(rect.X + LABEL_PADDING, top - LABEL_PADDING);
        }
        var text = command.Text!;
        var lines = 1 + text.AsSpan().Count('\n');
        var width = font.MeasureWidth(text, command.FontSize);
        var textHeight = lines * font.LineHeight(command.FontSize);
        return new Vector2(MathF.Round(rect.X + (rect.Width - width) / 2f), MathF.Round(top - (rect.Height - textHeight) / 2f));
    }

    static Vector2 GuiPoint(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);
}
