using System.Numerics;

namespace Engine;

/// <summary>
/// The event being handled by the immediate GUI pass. GUI positions are pixels from the top-left
/// of the screen, y going down.
/// </summary>
public sealed class Event
{
    /// <summary>The event of the running GUI pass; null outside it.</summary>
    public static Event? Current { get; internal set; }

    public EventType Type { get; internal set; }

    public Vector2 MousePosition { get; internal set; }

    /// <summary>Mouse button of a mouse event: 0 left, 1 right, 2 middle.</summary>
    public int Button { get; internal set; }

    /// <summary>How far the pointer moved (drag) or the wheel turned (scroll).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Marks the event consumed: its type becomes <see cref="EventType.Used"/>.</summary>
    public void Use()
    {
        if (Type is not (EventType.Repaint or EventType.Layout))
        {
            Type = EventType.Used;
        }
    }
}
