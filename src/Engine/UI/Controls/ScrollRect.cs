/*
 * Turns pointer, wheel, scrollbar and script input into moves of the content rectangle, with
 * ScrollBounds doing the arithmetic. Drags, the wheel and LateUpdate move it through
 * SetContentAnchoredPosition; scrollbar listeners and the normalized setters go through
 * SetNormalizedPosition. Both paths rest on mViewBounds and mContentBounds, which UpdateBounds
 * must refresh after a move or resize before an offset or ratio is read. LateUpdate springs or
 * glides the content while no drag is held, then compares it with the mPrev fields and tells
 * scrollbars and listeners about a change. Layout passes refresh the same state through Rebuild
 * and the SetLayout methods.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// Moves a content rectangle inside a view rectangle in answer to drags and the wheel. Elastic
/// movement lets the content go past the edges with a rubber band and springs back; clamped movement
/// stops at the edges; unrestricted has no edges. After a drag the content keeps its velocity and
/// slows down (inertia). Scrollbars follow the position and drive it, and can hide when not needed.
/// Positions and sizes are in the view's units; the per-frame step runs after the frame's updates
/// on real (unscaled) time.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ICanvasElement, ILayoutElement, ILayoutGroup
{
    public enum MovementType
    {
        /// <summary>
        /// CalculateOffset returns zero for this mode, so neither the spring nor the clamp has
        /// anything to correct.
        /// </summary>
        Unrestricted,
        Elastic,
        Clamped,
    }

    public enum ScrollbarVisibility
    {
        Permanent,
        AutoHide,
        /// <summary>
        /// Resizes the view only when a separate Viewport is set (see HExpand and VExpand); without
        /// one it behaves like AutoHide.
        /// </summary>
        AutoHideAndExpandViewport,
    }

    /// <summary>
    /// Compared with squared lengths, so it stands for a distance of 1e-5 units, or a speed of 1e-5
    /// units per second.
    /// </summary>
    const float SAME_POSITION = 1e-10f;

    /// <summary>
    /// Scratch room reused by each UpdateBounds. ScrollBounds.Of folds every element into the box,
    /// so a longer array would let unused zero entries widen it.
    /// </summary>
    Vector3[] mCorners = new Vector3[4];
    RectTransform? mContent;
    RectTransform? mViewport;
    Scrollbar? mHorizontalScrollbar;
    Scrollbar? mVerticalScrollbar;
    ScrollbarVisibility mHorizontalVisibility;
    ScrollbarVisibility mVerticalVisibility;
    float mHorizontalSpacing;
    float mVerticalSpacing;
    /// <summary>
    /// Cursor in the view's space when the drag began; with mContentStartPosition it is the fixed
    /// origin OnDrag measures from.
    /// </summary>
    Vector2 mPointerStartLocalCursor;
    Vector2 mContentStartPosition;
    /// <summary>
    /// The widened box from UpdateBounds, not the raw content box: on each axis it is at least as
    /// large as the view.
    /// </summary>
    Bounds mContentBounds;
    Bounds mViewBounds;
    Bounds mPrevContentBounds;
    Bounds mPrevViewBounds;
    /// <summary>
    /// Content position at the last snapshot; LateUpdate uses it both to detect a change and to
    /// derive the drag velocity.
    /// </summary>
    Vector2 mPrevPosition;
    Vector2 mVelocity;
    bool mDragging;
    bool mHasRebuiltLayout;
    Action<float>? mSetHorizontal;
    Action<float>? mSetVertical;

    public Vector2Event onValueChanged { get; private set; } = new();

    public RectTransform? Content
    {
        // Content that is no longer alive reads as null, so the null checks in the handlers and in
        // LateUpdate cover it too.
        get => mContent is { IsAlive: true } ? mContent : null;
        set => mContent = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Smooth time in seconds of the spring back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// Also decides whether a drag builds up velocity; when off, LateUpdate zeroes the speed of an
    /// axis that is not springing back.
    /// </summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one second of free movement.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    public RectTransform? Viewport
    {
        get => mViewport is { IsAlive: true } ? mViewport : null;
        set
        {
            mViewport = value;
            SetDirtyCaching();
        }
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => mHorizontalScrollbar;
        set => SwapScrollbar(ref mHorizontalScrollbar, value, SetHorizontal);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => mVerticalScrollbar;
        set => SwapScrollbar(ref mVerticalScrollbar, value, SetVertical);
    }

    public ScrollbarVisibility HorizontalScrollbarVisibility
    {
        get => mHorizontalVisibility;
        set
        {
            mHorizontalVisibility = value;
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility VerticalScrollbarVisibility
    {
        get => mVerticalVisibility;
        set
        {
            mVerticalVisibility = value;
            SetDirtyCaching();
        }
    }

    public float HorizontalScrollbarSpacing
    {
        get => mHorizontalSpacing;
        set
        {
            mHorizontalSpacing = value;
            SetDirty();
        }
    }

    public float VerticalScrollbarSpacing
    {
        get => mVerticalSpacing;
        set
        {
            mVerticalSpacing = value;
            SetDirty();
        }
    }

    /// <summary>Content movement in units per second.</summary>
    public Vector2 Velocity
    {
        get => mVelocity;
        set => mVelocity = value;
    }

    public bool IsDragging => mDragging;

    /// <summary>The view rectangle: the viewport, or this object's own rectangle.</summary>
    public RectTransform ViewRect => Viewport ?? RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 at the left edge of the content, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        // Remeasures the bounds on each read, so the value is current even in the middle of a
        // frame.
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 at the bottom of the content, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>The scrollbar listeners, made once per component (a copy makes its own) so adding and removing pair up.</summary>
    Action<float> SetHorizontal => mSetHorizontal ??= value => SetNormalizedPosition(value, 0);

    Action<float> SetVertical => mSetVertical ??= value => SetNormalizedPosition(value, 1);

    bool IsScrollable => IsActive() && Content is not null;

    /// <summary>
    /// The viewport must be a separate rectangle, because SetLayoutHorizontal resizes ViewRect,
    /// which would otherwise be this object's own rectangle.
    /// </summary>
    bool HExpand => mHorizontalScrollbar is not null && mHorizontalVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && Viewport is not null;

    bool VExpand => mVerticalScrollbar is not null && mVerticalVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && Viewport is not null;

    /// <summary>
    /// Content smaller than the view was widened to the view's size, so it compares as equal and
    /// needs no scrolling. The margin absorbs rounding: for a view 300 wide, content of 300.005
    /// does not count as larger, while 300.02 does.
    /// </summary>
    bool HScrollingNeeded => mContentBounds.Size.X > mViewBounds.Size.X + 0.01f;

    bool VScrollingNeeded => mContentBounds.Size.Y > mViewBounds.Size.Y + 0.01f;

    public float MinWidth => -1f;

    public float PreferredWidth => -1f;

    public float FlexibleWidth => -1f;

    public float MinHeight => -1f;

    public float PreferredHeight => -1f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => -1;

    /// <summary>
    /// The layout values above are constants, so neither calculation pass has anything to prepare.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>
    /// Drops only the speed; elastic content that is past an edge still springs back, since
    /// LateUpdate also acts on the offset.
    /// </summary>
    public void StopMovement() => mVelocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Pressing the left button halts a glide at once, even if the press never becomes a drag.
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            mVelocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left || !IsScrollable)
        {
            return;
        }
        // Records both starting points once, so OnDrag can work from the total cursor travel.
        // Adding up steps per event would apply the rubber band to a position it had already
        // pulled back.
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out mPointerStartLocalCursor);
        mContentStartPosition = Content!.AnchoredPosition;
        mDragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!mDragging || eventData.Button != PointerEventData.InputButton.Left || !IsScrollable)
        {
            return;
        }
        // With no point on the view's plane there is no usable cursor position, so the content
        // stays where the last event put it.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        UpdateBounds();
        var position = mContentStartPosition + (local - mPointerStartLocalCursor);
        // The bounds were measured at the current position, so the offset is asked for the
        // remaining move and not for the whole drag.
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // The offset has already brought the position back to the edge; this lets it out again
            // by a damped amount. With a view 100 wide and a drag 50 past the left edge, offset.X
            // is -50, the edge position is 0 and the content ends at about 21.6. The stretch
            // approaches the view's size but does not reach it.
            position = ScrollBounds.RubberBanded(position, offset, new Vector2(mViewBounds.Size.X, mViewBounds.Size.Y));
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Clearing the flag hands the content over to LateUpdate, which goes on with the velocity
        // gathered during the drag. Scrollability is not checked, so a drag also ends if the
        // content has gone meanwhile.
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            mDragging = false;
        }
    }

    /// <summary>The wheel moves the content; on a view that scrolls one way only, either wheel axis moves it that way.</summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsScrollable)
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // Turning the wheel up by 1 on a vertical view gives (0, -1); with a sensitivity of 20 the
        // content moves down 20 units.
        var delta = ScrollBounds.WheelDelta(eventData.ScrollDelta, Horizontal, Vertical);
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped movement is corrected here. Elastic content may pass the edge and is
        // brought back by LateUpdate.
        if (Movement == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content; an axis that does not scroll keeps its coordinate.</summary>
    public virtual void SetContentAnchoredPosition(Vector2 position)
    {
        // The bounds are remeasured only if the content really moved. SetNormalizedPosition does
        // not come through here, so an override does not see moves made by scrollbars or the
        // normalized setters.
        if (Content is { } content && ScrollBounds.MoveContent(content, position, Horizontal, Vertical, SAME_POSITION))
        {
            UpdateBounds();
        }
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
        // Waits for the stage after layout, when sizes are settled. Taking the snapshot here keeps
        // changes made by the layout pass itself from being reported by LateUpdate as scrolling,
        // and the flag stops EnsureLayoutHasRebuilt from forcing further updates.
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            UpdatePrevData();
            mHasRebuiltLayout = true;
        }
    }

    public void LayoutComplete()
    {
    }

    public void GraphicUpdateComplete()
    {
    }

    public virtual void SetLayoutHorizontal()
    {
        if (!HExpand && !VExpand)
        {
            return;
        }
        var view = ViewRect;
        // Starts from the full parent area, so that whether a scrollbar is needed is judged
        // without the room taken for one in an earlier pass.
        view.SetAnchors(Vector2.Zero, Vector2.One);
        view.SizeDelta = Vector2.Zero;
        view.AnchoredPosition = Vector2.Zero;
        if (Content is { } content)
        {
            // The content's size may depend on the view's, so it is laid out against the full view
            // before being measured.
            LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        }
        UpdateBounds();
        if (VExpand && VScrollingNeeded && mVerticalScrollbar is { } vertical)
        {
            // With the anchors stretched, SizeDelta is the difference from the parent's size: a
            // bar 20 wide with spacing 3 gives -23, a view 23 units narrower. Measuring again
            // matters because the narrower view can make horizontal scrolling necessary in the
            // next test.
            view.SizeDelta = new Vector2(-(vertical.RectTransform.Rect.Width + mVerticalSpacing), view.SizeDelta.Y);
            UpdateBounds();
        }
        if (HExpand && HScrollingNeeded && mHorizontalScrollbar is { } horizontal)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(horizontal.RectTransform.Rect.Height + mHorizontalSpacing));
            UpdateBounds();
        }
    }

    public virtual void SetLayoutVertical()
    {
        // Heights can change after the horizontal pass, so the cached boxes are measured again.
        if (HExpand || VExpand)
        {
            UpdateBounds();
        }
    }

    protected internal override void OnEnable()
    {
        // Makes the next use that needs settled sizes force a layout, unless Rebuild has run by
        // then.
        mHasRebuiltLayout = false;
        if (mHorizontalScrollbar is not null)
        {
            // Listeners are attached here and removed in OnDisable; SwapScrollbar attaches one
            // itself only while the component is active, so a bar is not subscribed twice.
            mHorizontalScrollbar.onValueChanged.AddListener(SetHorizontal);
        }
        if (mVerticalScrollbar is not null)
        {
            mVerticalScrollbar.onValueChanged.AddListener(SetVertical);
        }
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        mHorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontal);
        mVerticalScrollbar?.onValueChanged.RemoveListener(SetVertical);
        mDragging = false;
        mHasRebuiltLayout = false;
        // Without this, a component enabled again would resume its old glide.
        mVelocity = Vector2.Zero;
        if (IsAttached && Transform is RectTransform rect)
        {
            // Marks the layout directly, since SetDirty does nothing unless IsActive() holds.
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Spring back, inertia, velocity while dragging, change notification and scrollbar visibility.</summary>
    protected internal override void LateUpdate()
    {
        if (Content is not { } content)
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var deltaTime = Time.UnscaledDeltaTime;
        // A zero delta asks how far past an edge the content is right now.
        var offset = CalculateOffset(Vector2.Zero);
        if (!mDragging && (offset.LengthSquared() >= SAME_POSITION || mVelocity.LengthSquared() >= SAME_POSITION))
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                // Chosen per axis, so one axis can spring back while the other is still gliding.
                if (Movement == MovementType.Elastic && offset[axis] != 0f)
                {
                    var speed = mVelocity[axis];
                    // The target is the position at the edge. SmoothDamp carries its speed between
                    // frames through mVelocity, so a glide that crosses the edge flows into the
                    // spring without a jump.
                    position[axis] = Spring.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Elasticity, deltaTime);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }
                    mVelocity[axis] = speed;
                }
                else if (Inertia)
                {
                    // Raising the rate to the elapsed time makes the slowdown independent of frame
                    // rate: at 0.135, a speed of 1000 falls to about 367 after half a second, in
                    // one step or in many.
                    var speed = mVelocity[axis] * MathF.Pow(DecelerationRate, deltaTime);
                    // Exponential decay does not reach zero by itself, so speeds under one unit
                    // per second are cut off and the content comes to rest.
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }
                    mVelocity[axis] = speed;
                    position[axis] += speed * deltaTime;
                }
                else
                {
                    mVelocity[axis] = 0f;
                }
            }
            if (Movement == MovementType.Clamped)
            {
                // Corrects the intended position before it is applied, so clamped content is not
                // shown past the edge by the glide.
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (mDragging && Inertia && deltaTime > 0f)
        {
            // Must run before UpdatePrevData overwrites mPrevPosition. The blend smooths uneven
            // pointer input: moving 10 units in 0.02 seconds is 500 units per second, and at
            // weight 0.2 a velocity of 0 rises to 100. From 0.1 seconds on, the new value replaces
            // the old. Holding the pointer still lets the velocity fade, so a release then gives
            // little glide.
            var newVelocity = (content.AnchoredPosition - mPrevPosition) / deltaTime;
            mVelocity = Vector2.Lerp(mVelocity, newVelocity, Math.Clamp(deltaTime * 10f, 0f, 1f));
        }
        // Compares the boxes as well as the position, so a resized view or content also refreshes
        // the scrollbars and raises the event.
        if (mViewBounds != mPrevViewBounds || mContentBounds != mPrevContentBounds || content.AnchoredPosition != mPrevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(NormalizedPosition);
            // Taken after the event, so a position set by a listener is already in the snapshot
            // and does not by itself raise the event again next frame.
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
    }

    /// <summary>The correction that would keep the content covering the view if it moved by <paramref name="delta"/>.</summary>
    Vector2 CalculateOffset(Vector2 delta) =>
        Movement == MovementType.Unrestricted ? Vector2.Zero : ScrollBounds.Offset(mViewBounds, mContentBounds, Horizontal, Vertical, delta);

    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        // Not limited to 0 to 1 while content larger than the view is past an edge. For a view of
        // 100 over content of 300, a view edge 50 units in gives 50 / 200 = 0.25.
        return ScrollBounds.NormalizedPosition(mViewBounds, mContentBounds, axis);
    }

    /// <summary>Scrolls one axis (0 horizontal, 1 vertical) to a normalized position.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        // NaN is refused because it would otherwise be written into the content's position.
        if (Content is not { } content || float.IsNaN(value))
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // The value is not clamped. With a view of 100 over content of 300, 200 units are hidden,
        // so 0.25 puts the content's lower edge 50 units before the view's.
        if (ScrollBounds.MoveToNormalized(content, mViewBounds, mContentBounds, value, axis))
        {
            // Stops a running glide from carrying the content away from the position just set; the
            // other axis keeps its speed.
            mVelocity[axis] = 0f;
            UpdateBounds();
        }
    }

    void UpdateScrollbars(Vector2 offset)
    {
        if (mHorizontalScrollbar is { IsAlive: true } horizontal)
        {
            // The overshoot shrinks the handle: a view of 100 over content of 400 gives 0.25, and
            // 20 units past the edge give 80 / 400 = 0.2.
            horizontal.Size = ScrollBounds.ScrollbarSize(mViewBounds, mContentBounds, offset.X, 0);
            // A notifying write would come back through the listener into SetNormalizedPosition,
            // which can move the content and zero its velocity.
            horizontal.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (mVerticalScrollbar is { IsAlive: true } vertical)
        {
            vertical.Size = ScrollBounds.ScrollbarSize(mViewBounds, mContentBounds, offset.Y, 1);
            vertical.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    void UpdateScrollbarVisibility()
    {
        UpdateOneVisibility(VScrollingNeeded, Vertical, mVerticalVisibility, mVerticalScrollbar);
        UpdateOneVisibility(HScrollingNeeded, Horizontal, mHorizontalVisibility, mHorizontalScrollbar);
    }

    static void UpdateOneVisibility(bool needed, bool axisEnabled, ScrollbarVisibility visibility, Scrollbar? scrollbar)
    {
        if (scrollbar is not { IsAlive: true })
        {
            return;
        }
        // A permanent bar follows whether its axis may scroll; the hiding modes look only at
        // whether the content is larger than the view.
        var shown = visibility == ScrollbarVisibility.Permanent ? axisEnabled : needed;
        // Runs each frame, so the object is touched only when its state has to change.
        if (scrollbar.GameObject.ActiveSelf != shown)
        {
            scrollbar.GameObject.SetActive(shown);
        }
    }

    void UpdatePrevData()
    {
        mPrevPosition = Content?.AnchoredPosition ?? Vector2.Zero;
        mPrevViewBounds = mViewBounds;
        mPrevContentBounds = mContentBounds;
    }

    /// <summary>View and content bounds in the view's space; the content is widened to the view where it is smaller.</summary>
    protected void UpdateBounds()
    {
        var viewRect = ViewRect.Rect;
        mViewBounds = new Bounds(new Vector3(viewRect.Center, 0f), new Vector3(viewRect.Size, 0f));
        if (Content is not { } content)
        {
            // The empty box gives full-size scrollbar handles and leaves scrolling unneeded on
            // both axes.
            mContentBounds = default;
            return;
        }
        // Widening about the pivot decides where small content rests. Content 100 high with its
        // pivot at the top, in a view 300 high, gets a box reaching 300 down from its top edge, so
        // the offset holds it against the view's top.
        mContentBounds = ScrollBounds.WidenedToView(ScrollBounds.Of(content, ViewRect, mCorners), mViewBounds, content.Pivot);
    }

    void EnsureLayoutHasRebuilt()
    {
        // The second test prevents forcing a canvas update from inside a layout rebuild that is
        // already running.
        if (!mHasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayoutNow())
        {
            Canvas.ForceUpdateCanvases();
        }
    }

    void SwapScrollbar(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        // The old bar must be released before the field is overwritten, and with the same delegate
        // instance that was added, or it would go on driving this content.
        field?.onValueChanged.RemoveListener(listener);
        field = value;
        // While inactive only the field is set; OnEnable adds the listener later.
        if (IsAttached && IsActive())
        {
            field?.onValueChanged.AddListener(listener);
        }
        SetDirtyCaching();
    }

    protected void SetDirty()
    {
        if (IsAttached && IsActive() && Transform is RectTransform rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    protected void SetDirtyCaching()
    {
        if (!IsAttached || !IsActive())
        {
            return;
        }
        // Goes further than SetDirty by also queuing this component, so that its own Rebuild runs
        // and refreshes bounds, scrollbars and snapshot.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    /// <summary>A copy starts with events and state of its own, not the original's.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        onValueChanged = new();
        mCorners = new Vector3[4];
        // The cached delegates capture the component that made them; kept in a copy, they would
        // make its scrollbars move the source's content.
        mSetHorizontal = null;
        mSetVertical = null;
        mDragging = false;
        mHasRebuiltLayout = false;
    }
}
