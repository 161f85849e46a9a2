using System.Numerics;

namespace Engine.EventSystems;

/// <summary>
/// One pointer (the mouse with one of its buttons, or a finger) as the event system tracks it from
/// frame to frame: where it is and was pressed, what it entered, pressed and drags. Positions are
/// screen pixels with the origin at the bottom left.
/// </summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public enum InputButton
    {
        Left,
        Right,
        Middle,
    }

    /// <summary>-1, -2, -3 for the mouse's left, right and middle button; the finger id for a touch.</summary>
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public InputButton Button { get; set; }

    /// <summary>The object the pointer is over (the one that received the enter event).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that handled the press (received the down event, or can be clicked).</summary>
    public GameObject? PointerPress { get; private set; }

    /// <summary>The object the pointer pressed on, whether or not it handles presses.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object the press handler before this one was, for counting clicks.</summary>
    public GameObject? LastPress { get; private set; }

    public GameObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is inside, from the entered one up to the topmost.</summary>
    public List<GameObject> Hovered { get; } = [];

    /// <summary>Still eligible to become a click: cleared when a drag takes the press over.</summary>
    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether a drag starts only once the pointer moved further than the event system's threshold.</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>The camera of the raycaster that found the pressed object (null for overlay canvases).</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    /// <summary>Sets the press handler, remembering the one before it.</summary>
    public void SetPointerPress(GameObject? press)
    {
        if (press != PointerPress)
        {
            LastPress = PointerPress;
        }
        PointerPress = press;
    }

    public override string ToString() =>
        FormattableString.Invariant($"pointer {PointerId} at {Position} press {PointerPress?.Name} drag {PointerDrag?.Name} dragging {Dragging}");
}
