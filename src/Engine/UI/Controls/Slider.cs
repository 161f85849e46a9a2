/*
 * Holds a number within two bounds and mirrors it in the anchors of a fill and a handle rectangle.
 * Changes to the value or its bounds run through Set, which clamps, rounds if asked, redraws and
 * raises the event. A press either grabs the handle, storing the offset from its centre, or jumps
 * to the pointer; UpdateDrag then turns the pointer position into a 0..1 fraction, and
 * NormalizedValue maps that onto the bounds.
 */
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider. The fill
/// rectangle grows from the start to the value and the handle sits at the value; both are placed
/// through their anchors inside their parents.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float mValue;
    float mMinValue;
    float mMaxValue = 1f;
    bool mWholeNumbers;
    SliderDirection mDirection;
    RectTransform? mFillRect;
    RectTransform? mHandleRect;
    Vector2 mOffset;

    public FloatEvent onValueChanged { get; private set; } = new();

    public RectTransform? FillRect
    {
        get => mFillRect;
        set
        {
            mFillRect = value;
            UpdateVisuals();
        }
    }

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

    public float MinValue
    {
        get => mMinValue;
        set
        {
            mMinValue = value;
            // Re-clamps the value against the new bound and raises the event if it moves. Setting
            // 5 and then a maximum of 10 on a new slider raises it twice: the value goes from 0 to
            // 1 (bounds 5 and 1), then to 5.
            Set(mValue, notify: true);
        }
    }

    public float MaxValue
    {
        get => mMaxValue;
        set
        {
            mMaxValue = value;
            Set(mValue, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => mWholeNumbers;
        set
        {
            mWholeNumbers = value;
            Set(mValue, notify: true);
        }
    }

    public float Value
    {
        get => mWholeNumbers ? MathF.Round(mValue) : mValue;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they give 0. A minimum above the maximum works:
        // with 10 and 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => mMaxValue == mMinValue ? 0f : Math.Clamp((Value - mMinValue) / (mMaxValue - mMinValue), 0f, 1f);
        set => Value = mMinValue + (mMaxValue - mMinValue) * value;
    }

    /// <summary>
    /// Index into a Vector2: 0 for x, 1 for y.
    /// </summary>
    int Axis => mDirection is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    bool ReverseValue => mDirection is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.useDragThreshold = false;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Checked before the base call, so a refused press neither selects the control nor marks
        // it as pressed.
        if (!MayDrag(eventData))
        {
            return;
        }
        base.OnPointerDown(eventData);
        // UpdateDrag subtracts this offset, so one left from an earlier grab would shift a jump to
        // the pointer.
        mOffset = Vector2.Zero;
        if (mHandleRect is { } handle && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.Position, eventData.EnterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.Position, eventData.PressEventCamera, out var local))
        {
            // Remembers where the handle was grabbed, so it keeps that distance to the pointer and
            // the value does not jump on the press.
            mOffset = local - handle.Rect.Center;
        }
        else
        {
            UpdateDrag(eventData, eventData.PressEventCamera);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData, eventData.PressEventCamera);
        }
    }

    bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.Button == PointerEventData.InputButton.Left;

    void UpdateDrag(PointerEventData eventData, Camera? camera)
    {
        // The handle's parent serves as the track; the fill's parent stands in when there is no
        // handle parent.
        var clickRect = mHandleRect?.Parent as RectTransform ?? mFillRect?.Parent as RectTransform;
        if (clickRect is null || clickRect.Rect.Size[Axis] <= 0f)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.Position, camera, out var local))
        {
            return;
        }
        var rect = clickRect.Rect;
        // Measures from the rectangle's lower corner. With a width of 200 starting at x = -100 and
        // no offset, a pointer at x = 50 gives 150 / 200 = 0.75, or 0.25 when reversed.
        local -= rect.Position + mOffset;
        var normalized = Math.Clamp(local[Axis] / rect.Size[Axis], 0f, 1f);
        NormalizedValue = ReverseValue ? 1f - normalized : normalized;
    }

    void Set(float input, bool notify)
    {
        // Sorted because Math.Clamp throws when its minimum exceeds its maximum, which can happen
        // while the bounds are set one after the other.
        var low = Math.Min(mMinValue, mMaxValue);
        var high = Math.Max(mMinValue, mMaxValue);
        var value = float.IsNaN(input) ? low : Math.Clamp(input, low, high);
        if (mWholeNumbers)
        {
            value = MathF.Round(value);
        }
        if (mValue == value)
        {
            // The value may stay the same while a bound moved: 5 in 0..10 sits at 0.5, but at 0.25
            // once the maximum is 20.
            UpdateVisuals();
            return;
        }
        mValue = value;
        // Done before the event, so listeners find the handle and fill already in place.
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    void UpdateVisuals()
    {
        var normalized = NormalizedValue;
        if (mFillRect is { IsAlive: true } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            if (ReverseValue)
            {
                min[Axis] = 1f - normalized;
            }
            else
            {
                max[Axis] = normalized;
            }
            fill.SetAnchors(min, max);
        }
        if (mHandleRect is { IsAlive: true } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Equal anchors pin the handle to one point along the axis, while across it the
            // anchors still span the whole parent.
            min[Axis] = max[Axis] = ReverseValue ? 1f - normalized : normalized;
            handle.SetAnchors(min, max);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value within the bounds without raising the event, so enabling a
        // slider does not look like a user's change.
        Set(mValue, notify: false);
        UpdateVisuals();
    }

    protected internal override void OnRectTransformDimensionsChange() => UpdateVisuals();

    /// <summary>A copy starts with events and state of its own, not the original's.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        onValueChanged = new();
    }
}
