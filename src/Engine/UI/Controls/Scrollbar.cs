using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A handle that slides along a track: <see cref="Value"/> (0..1) is its position and <see cref="Size"/>
/// (0..1) the part of the track it covers. Dragging the handle or pressing the track moves it (a
/// press held on the track repeats the page step until the handle reaches the pointer); with a
/// number of steps the value snaps to them. Scroll views drive and follow it.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>Seconds a press on the track is held before the page step repeats.</summary>
    const float REPEAT_DELAY = 0.4f;

    /// <summary>Seconds between repeated page steps while the track stays pressed.</summary>
    const float REPEAT_INTERVAL = 0.1f;

    float mValue;
    Coroutine? mRepeat;
    float mSize = 0.2f;
    int mNumberOfSteps;
    SliderDirection mDirection;
    RectTransform? mHandleRect;
    Vector2 mOffset;

    public FloatEvent onValueChanged { get; private set; } = new();

    public RectTransform? HandleRect
    {
        get => mHandleRect;
        set
        {
            mHandleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => mDirection;
        set
        {
            mDirection = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get
        {
            if (mNumberOfSteps > 1)
            {
                return MathF.Round(mValue * (mNumberOfSteps - 1)) / (mNumberOfSteps - 1);
            }
            return mValue;
        }
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => mSize;
        set
        {
            mSize = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>Positions the value snaps to; 0 or 1 for none.</summary>
    public int NumberOfSteps
    {
        get => mNumberOfSteps;
        set
        {
            mNumberOfSteps = Math.Clamp(value, 0, 11);
            Set(mValue, notify: true);
        }
    }

    int Axis => mDirection is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    bool ReverseValue => mDirection is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    RectTransform? Track => mHandleRect?.Parent as RectTransform;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.useDragThreshold = false;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        StopRepeat();
        if (!MayDrag(eventData) || mHandleRect is not { } handle)
        {
            return;
        }
        mOffset = Vector2.Zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.PressPosition, eventData.EnterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.PressPosition, eventData.PressEventCamera, out var local))
        {
            mOffset = local - handle.Rect.Center;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    /// <summary>
    /// A press on the track outside the handle moves the value by one handle size towards the press;
    /// held, it repeats after a delay, on the engine's unscaled clock, until the handle reaches the pointer.
    /// </summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!MayDrag(eventData))
        {
            return;
        }
        base.OnPointerDown(eventData);
        StopRepeat();
        if (PageStep(eventData) && EngineLoop.Current is not null)
        {
            mRepeat = StartCoroutine(RepeatWhileHeld(eventData));
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        StopRepeat();
        base.OnPointerUp(eventData);
    }

    /// <summary>Moves one page towards the pointer; false when the pointer is on the handle (or off the track's plane).</summary>
    bool PageStep(PointerEventData eventData)
    {
        if (mHandleRect is not { } handle || RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.Position, eventData.EnterEventCamera))
        {
            return false;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return false;
        }
        var towardsEnd = local[Axis] > handle.Rect.Center[Axis];
        var step = (mSize > 0f ? mSize : 0.1f) * (towardsEnd ^ ReverseValue ? 1f : -1f);
        Value = Math.Clamp(mValue + step, 0f, 1f);
        return true;
    }

    System.Collections.IEnumerator RepeatWhileHeld(PointerEventData eventData)
    {
        var next = Time.UnscaledTime + REPEAT_DELAY;
        while (eventData.EligibleForClick && MayDrag(eventData))
        {
            if (Time.UnscaledTime >= next)
            {
                PageStep(eventData);
                next += REPEAT_INTERVAL;
            }
            yield return null;
        }
        mRepeat = null;
    }

    void StopRepeat()
    {
        if (mRepeat is not null)
        {
            StopCoroutine(mRepeat);
            mRepeat = null;
        }
    }

    bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.Button == PointerEventData.InputButton.Left;

    void UpdateDrag(PointerEventData eventData)
    {
        if (Track is not { } track || mHandleRect is not { } handle)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        var trackRect = track.Rect;
        var handleCorner = local - mOffset - trackRect.Position - (handle.Rect.Size - handle.SizeDelta) * 0.5f;
        var remaining = trackRect.Size[Axis] * (1f - mSize);
        if (remaining <= 0f)
        {
            Value = 0f;
            return;
        }
        var normalized = Math.Clamp(handleCorner[Axis] / remaining, 0f, 1f);
        Value = ReverseValue ? 1f - normalized : normalized;
    }

    void Set(float input, bool notify)
    {
        var previous = Value;
        mValue = float.IsNaN(input) ? 0f : Math.Clamp(input, 0f, 1f);
        var current = Value;
        UpdateVisuals();
        if (notify && previous != current)
        {
            onValueChanged.Invoke(current);
        }
    }

    void UpdateVisuals()
    {
        if (mHandleRect is not { IsAlive: true } handle)
        {
            return;
        }
        var movement = Math.Clamp(Value, 0f, 1f) * (1f - mSize);
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (ReverseValue)
        {
            min[Axis] = 1f - movement - mSize;
            max[Axis] = 1f - movement;
        }
        else
        {
            min[Axis] = movement;
            max[Axis] = movement + mSize;
        }
        handle.SetAnchors(min, max);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnRectTransformDimensionsChange() => UpdateVisuals();

    protected internal override void OnDisable()
    {
        StopRepeat();
        base.OnDisable();
    }

    /// <summary>A copy starts with events and state of its own, not the original's.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        onValueChanged = new();
        mRepeat = null;
    }
}
