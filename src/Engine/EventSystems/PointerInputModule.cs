/*
 * Polls Input once per Process call and turns it into pointer, drag, scroll and navigation events
 * sent through ExecuteEvents. Each button or finger has a PointerEventData in mPointers that
 * carries its press and drag state from one frame to the next. Per pointer the path is raycast,
 * then Press or Release, then hover, then ProcessDrag, and later steps rely on what earlier ones
 * stored. Keyboard events go to the selected object and share one AxisEventData. DeactivateModule
 * ends whatever is still pressed, dragged or hovered before it forgets the pointers.
 */
using System.Numerics;

namespace Engine.EventSystems;

/// <summary>
/// The input module for the mouse (three buttons and the wheel), touches and the navigation keys.
/// While fingers are down their touches are the pointers and the mouse is left alone, so a platform
/// that simulates a finger with the mouse does not press twice. The selected object gets
/// update-selected every frame, and direction, Enter and Escape keys as move, submit and cancel.
/// </summary>
public sealed class PointerInputModule : BaseInputModule
{
    /// <summary>
    /// Keys in mPointers next to the finger ids, so the two sets must not overlap.
    /// </summary>
    const int MOUSE_LEFT = -1;
    const int MOUSE_RIGHT = -2;
    const int MOUSE_MIDDLE = -3;
    const float DOUBLE_CLICK_TIME = 0.3f;

    /// <summary>
    /// Mouse pointers stay here until the module is deactivated, which is what lets clicks be
    /// counted across presses; a finger's entry goes when it lifts.
    /// </summary>
    Dictionary<int, PointerEventData> mPointers = [];
    List<RaycastResult> mResults = [];
    List<int> mLifted = [];
    AxisEventData? mAxisData;
    bool mHasMousePosition;

    public override void Process()
    {
        var eventSystem = EventSystem;
        // Runs before the pointers, so the selected object gets its update before a press in this
        // frame can deselect it. SendNavigation reads the selection again afterwards and so sees
        // the new one.
        var used = SendUpdateSelected(eventSystem);
        if (Input.TouchCount > 0)
        {
            ProcessTouches(eventSystem);
        }
        else
        {
            ProcessMouse(eventSystem);
        }
        // A selected object that used this frame's keys (an input field) keeps them from navigation.
        if (eventSystem.SendNavigationEvents && !used)
        {
            SendNavigation(eventSystem);
        }
    }

    /// <summary>
    /// An id without a pointer gives false. Hover is followed every frame for the left button and
    /// for fingers, but for the right and middle buttons only at press and release.
    /// </summary>
    public override bool IsPointerOverGameObject(int pointerId) =>
        mPointers.TryGetValue(pointerId, out var data) && data.PointerEnter is { IsAlive: true };

    public override void DeactivateModule()
    {
        foreach (var data in mPointers.Values)
        {
            if (data.PointerPress is not null || data.PointerDrag is not null)
            {
                // With null as the object below, the pressed object gets its up event and a
                // running drag its end event, but there is no click and no drop.
                Release(data, null);
            }
            HandlePointerExitAndEnter(data, null);
        }
        mPointers.Clear();
        mHasMousePosition = false;
    }

    PointerEventData Pointer(EventSystem eventSystem, int id)
    {
        if (!mPointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(eventSystem) { PointerId = id };
            mPointers.Add(id, data);
        }
        // PointerEventData has no Reset of its own, so position, press and drag state survive this
        // call.
        data.Reset();
        return data;
    }

    void ProcessMouse(EventSystem eventSystem)
    {
        var position = Input.MousePosition;
        var left = Pointer(eventSystem, MOUSE_LEFT);
        // Needs the old Position, so it comes before the assignment below. Without the flag, a
        // first position of (400, 300) would count as a move of that size from the origin.
        left.Delta = mHasMousePosition ? position - left.Position : Vector2.Zero;
        mHasMousePosition = true;
        left.Position = position;
        left.ScrollDelta = Input.MouseScrollDelta;
        left.Button = PointerEventData.InputButton.Left;
        left.PointerCurrentRaycast = Raycast(eventSystem, left);

        // Buttons go before the drag step, so a release ends the drag before another drag event
        // could follow it.
        ProcessButton(left, 0);
        HandlePointerExitAndEnter(left, left.PointerCurrentRaycast.GameObject);
        ProcessDrag(eventSystem, left);
        if (left.IsScrolling())
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.GameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left, ExecuteEvents.ScrollHandler);
        }

        ProcessOtherButton(eventSystem, left, MOUSE_RIGHT, PointerEventData.InputButton.Right, 1);
        ProcessOtherButton(eventSystem, left, MOUSE_MIDDLE, PointerEventData.InputButton.Middle, 2);
    }

    void ProcessOtherButton(EventSystem eventSystem, PointerEventData left, int id, PointerEventData.InputButton button, int index)
    {
        // The pointer is made at the button's first press. From then on it is handled every frame,
        // since the release and the drag must be noticed while no new press arrives.
        if (!mPointers.ContainsKey(id) && !Input.GetMouseButtonDown(index))
        {
            return;
        }
        var data = Pointer(eventSystem, id);
        data.Position = left.Position;
        data.Delta = left.Delta;
        data.Button = button;
        // Reuses the left button's raycast, so one raycast serves the whole mouse.
        data.PointerCurrentRaycast = left.PointerCurrentRaycast;
        ProcessButton(data, index);
        ProcessDrag(eventSystem, data);
    }

    void ProcessButton(PointerEventData data, int index)
    {
        var over = data.PointerCurrentRaycast.GameObject;
        // Down is tested before up, so a press and release within one frame still make a full
        // click.
        if (Input.GetMouseButtonDown(index))
        {
            Press(data, over);
        }
        if (Input.GetMouseButtonUp(index))
        {
            Release(data, over);
        }
    }

    void ProcessTouches(EventSystem eventSystem)
    {
        mLifted.Clear();
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var isNew = !mPointers.ContainsKey(touch.FingerId);
            var data = Pointer(eventSystem, touch.FingerId);
            // A new finger has no earlier position, and Began may reuse a known id, so both start
            // at zero. Otherwise a finger going from (100, 50) to (110, 50) gives (10, 0).
            data.Delta = isNew || touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.Button = PointerEventData.InputButton.Left;
            data.PointerCurrentRaycast = Raycast(eventSystem, data);
            var over = data.PointerCurrentRaycast.GameObject;
            // A finger first seen while moving or resting is pressed too, for instance one still
            // down after mPointers was cleared. One first seen as it ends gets no press, so its
            // release clicks nothing.
            if (touch.Phase == TouchPhase.Began || (isNew && touch.Phase is TouchPhase.Moved or TouchPhase.Stationary))
            {
                Press(data, over);
            }
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release(data, over);
                HandlePointerExitAndEnter(data, null);
                mLifted.Add(touch.FingerId);
                continue;
            }
            HandlePointerExitAndEnter(data, over);
            ProcessDrag(eventSystem, data);
        }
        foreach (var finger in mLifted)
        {
            // The next touch with this id starts afresh, with a click count of one.
            mPointers.Remove(finger);
        }
    }

    RaycastResult Raycast(EventSystem eventSystem, PointerEventData data)
    {
        eventSystem.RaycastAll(data, mResults);
        var first = FindFirstRaycast(mResults);
        mResults.Clear();
        return first;
    }

    void Press(PointerEventData data, GameObject? over)
    {
        data.EligibleForClick = true;
        // Makes ProcessDrag return early in this frame, so a drag begins in a later frame at the
        // soonest.
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.useDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        // Comes before the down event, so a down handler can select its own object without the
        // selection being cleared again.
        DeselectIfSelectionChanged(data, over);
        if (data.PointerEnter != over)
        {
            HandlePointerExitAndEnter(data, over);
        }

        // If nothing handles the down event, the nearest click handler takes the press, so objects
        // that only handle clicks still work.
        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var time = Time.UnscaledTime;
        // Compared before SetPointerPress, which moves the null left by the last release into
        // LastPress. Presses on one object at 1.0, 1.2 and 1.6 count 1, 2 and 1, as the last gap
        // of 0.4 is over the limit.
        data.ClickCount = pressed == data.LastPress && time - data.ClickTime < DOUBLE_CLICK_TIME ? data.ClickCount + 1 : 1;
        data.SetPointerPress(pressed);
        data.RawPointerPress = over;
        data.ClickTime = time;
        // Only a candidate until ProcessDrag sets Dragging. It may be a parent of the pressed
        // object.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null)
        {
            // The handler may switch useDragThreshold off here, which is why the flag was set back
            // to true earlier.
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        }
    }

    static void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // The click handler found at the release point must be the pressed object itself. An
        // object that took the down event but has no click handler gets no click, even if a parent
        // has one.
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        }
        else if (data.PointerDrag is not null && data.Dragging)
        {
            // Sent before the end-drag event and before PointerDrag is cleared, so the drop
            // handler can still read what was dragged.
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        }
        data.EligibleForClick = false;
        data.SetPointerPress(null);
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        }
        data.Dragging = false;
        data.PointerDrag = null;
        if (over != data.PointerEnter)
        {
            HandlePointerExitAndEnter(data, null);
            HandlePointerExitAndEnter(data, over);
        }
    }

    static void ProcessDrag(EventSystem eventSystem, PointerEventData data)
    {
        // A pointer that rests during a drag sends no drag events.
        if (!data.IsPointerMoving() || data.PointerDrag is null)
        {
            return;
        }
        if (!data.Dragging && ShouldStartDrag(data, eventSystem.PixelDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging)
        {
            return;
        }
        // A drag on another object takes the press over: a button inside a dragged parent gets its
        // up event and can no longer click. If both are the same object, the press stays, and
        // releasing over it still clicks.
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.SetPointerPress(null);
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>
    /// Squares are compared, so no root is needed. With a threshold of 10, a move of (6, 8) gives
    /// 100 &gt;= 100 and starts the drag. The cast keeps the product from overflowing an int.
    /// </summary>
    static bool ShouldStartDrag(PointerEventData data, int threshold) =>
        !data.useDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= (float)threshold * threshold;

    static void DeselectIfSelectionChanged(PointerEventData data, GameObject? over)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        // Pressing a child of the selected object finds the same handler and keeps the selection.
        // Pressing empty space gives null and clears it. Nothing is selected here.
        if (selectHandler != data.EventSystem.CurrentSelectedGameObject)
        {
            data.EventSystem.SetSelectedGameObject(null, data);
        }
    }

    bool SendUpdateSelected(EventSystem eventSystem)
    {
        if (eventSystem.CurrentSelectedGameObject is not { } selected)
        {
            return false;
        }
        var data = mAxisData ??= new AxisEventData(eventSystem);
        data.Reset();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    void SendNavigation(EventSystem eventSystem)
    {
        if (eventSystem.CurrentSelectedGameObject is not { } selected)
        {
            return;
        }
        // Selection is read once above, so if submit changes it, cancel and move in this frame
        // still go to the old object.
        var data = mAxisData ??= new AxisEventData(eventSystem);
        data.Reset();
        if (Input.GetKeyDown(KeyCode.Return))
        {
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            ExecuteEvents.Execute(selected, data, ExecuteEvents.CancelHandler);
        }
        // One direction per frame, the first match winning: Left and Up together move left.
        var direction = Input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : Input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : Input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (direction != MoveDirection.None)
        {
            data.MoveDir = direction;
            data.MoveVector = direction switch
            {
                MoveDirection.Left => -Vector2.UnitX,
                MoveDirection.Right => Vector2.UnitX,
                MoveDirection.Up => Vector2.UnitY,
                _ => -Vector2.UnitY,
            };
            ExecuteEvents.Execute(selected, data, ExecuteEvents.MoveHandler);
        }
    }

    /// <summary>A copy starts with events and state of its own, not the original's.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        // New collections, because the existing pointers carry presses and hovers that belong to
        // the original.
        mPointers = [];
        mResults = [];
        mLifted = [];
        mAxisData = null;
        mHasMousePosition = false;
    }
}
