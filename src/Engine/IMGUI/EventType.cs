namespace Engine;

/// <summary>What an immediate GUI event is about.</summary>
public enum EventType
{
    MouseDown = 0,
    MouseUp = 1,
    MouseDrag = 3,
    ScrollWheel = 6,
    /// <summary>Draw the controls; the one event after which geometry reaches the screen.</summary>
    Repaint = 7,
    /// <summary>Sent before every other event, so controls can plan their place.</summary>
    Layout = 8,
    /// <summary>A control consumed the event; later controls ignore it.</summary>
    Used = 12,
}
