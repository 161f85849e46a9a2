using System.Numerics;

namespace Engine.EventSystems;

/// <summary>A direction key press sent to the selected object.</summary>
public sealed class AxisEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
