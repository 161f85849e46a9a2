/*
 * Names the directions of a move event; the default value is Left, not None.
 */
namespace Engine.EventSystems;

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}
