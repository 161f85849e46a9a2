using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// A scroll view whose content is a paged grid. It moves the content inside the view in answer to drags
/// and the wheel, with four movement types: unrestricted, elastic (a rubber band at the edges that
/// springs back), clamped, and page, which after a drag glides the content horizontally to a whole
/// page. Each drag that ends on another page moves <see cref="currentIndex"/> (1-based) by one and
/// raises <see cref="onPageChanged"/>. Positions are the content's anchored position; the per-frame
/// step runs after the frame's updates on real (unscaled) time.
/// </summary>
[LuaExport]
public partial class PageScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ICanvasElement, ILayoutElement, ILayoutGroup
{
    [LuaExport]
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
        Page = 3,
    }

    [LuaExport]
    public enum ScrollbarVisibility
    {
        Permanent = 0,
        AutoHide = 1,
        AutoHideAndExpandViewport = 2,
    }

    /// <summary>Raised with the normalized position.</summary>
    [LuaExport]
    public sealed class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    /// <summary>A flick faster than this (units per second) turns the page whatever the distance dragged.</summary>
    const float FLICK_SPEED = 400f;

    /// <summary>Squared distance below which two positions count as the same (1e-10 as a 32-bit float).</summary>
    const float SAME_POSITION = 9.9999994e-11f;

    [SerializeField] PagegridLayoutGroup? m_Content;
    [SerializeField] bool m_Horizontal = true;
    [SerializeField] bool m_Vertical = true;
    [SerializeField] MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] float m_Elasticity = 0.1f;
    [SerializeField] bool m_Inertia = true;
    [SerializeField] float m_DecelerationRate = 0.135f;
    [SerializeField] float m_ScrollSensitivity = 1f;
    [SerializeField] RectTransform? m_Viewport;
    [SerializeField] Scrollbar? m_HorizontalScrollbar;
    [SerializeField] Scrollbar? m_VerticalScrollbar;
    [SerializeField] ScrollbarVisibility m_HorizontalScrollbarVisibility = ScrollbarVisibility.Permanent;
    [SerializeField] ScrollbarVisibility m_VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
    [SerializeField] float m_HorizontalScrollbarSpacing;
    [SerializeField] float m_VerticalScrollbarSpacing;
    [SerializeField] ScrollRectEvent m_OnValueChanged = new();

    RectTransform? m_content_rect;
    UIEvent m_onPageChanged = new();
    Vector2 m_PointerStartLocalCursor;
    Vector2 m_ContentStartPosition;
    RectTransform? m_ViewRect;

    /// <summary>The page shown, counting from 1.</summary>
    [NonSerialized]
    public int currentIndex = 1;

    Bounds m_ContentBounds;
    Bounds m_ViewBounds;
    Vector2 m_Velocity;
    bool m_Dragging;
    Vector2 m_PrevPosition;
    Bounds m_PrevContentBounds;
    Bounds m_PrevViewBounds;
    bool m_HasRebuiltLayout;
    bool m_HSliderExpand;
    bool m_VSliderExpand;
    float m_HSliderHeight;
    float m_VSliderWidth;
    RectTransform? m_Rect;
    RectTransform? m_HorizontalScrollbarRect;
    RectTransform? m_VerticalScrollbarRect;
    DrivenRectTransformTracker m_Tracker;
    Vector2 m_startPos;
    Action? pagetoHandler;
    Vector3[] m_Corners = new Vector3[4];

    QuillEngine? mScreenSource;
    Action<float>? mSetHorizontal;
    Action<float>? mSetVertical;

    /// <summary>The content's paged grid; the content rectangle is the grid's own.</summary>
    public PagegridLayoutGroup? content
    {
        get => m_Content is { IsAlive: true } ? m_Content : null;
        set
        {
            m_Content = value;
            m_content_rect = null;
        }
    }

    public bool horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    public MovementType movementType
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    /// <summary>Smooth time in seconds of the elastic spring and of the page glide.</summary>
    public float elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    /// <summary>The content keeps moving after release; also the only source of the velocity that starts a page glide.</summary>
    public bool inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    /// <summary>Fraction of the velocity kept after one second of free movement.</summary>
    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    /// <summary>The view rectangle; when absent the component's own rectangle is the view.</summary>
    public RectTransform? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            m_ViewRect = null;
            SetDirtyCaching();
        }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set => SwapScrollbar(ref m_HorizontalScrollbar, value, SetHorizontalListener);
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set => SwapScrollbar(ref m_VerticalScrollbar, value, SetVerticalListener);
    }

    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set
        {
            m_HorizontalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set
        {
            m_VerticalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    /// <summary>Gap between the horizontal scrollbar and the view when the view is shrunk for it.</summary>
    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set
        {
            m_HorizontalScrollbarSpacing = value;
            SetDirty();
        }
    }

    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set
        {
            m_VerticalScrollbarSpacing = value;
            SetDirty();
        }
    }

    /// <summary>Raised with the normalized position whenever the bounds or the position change.</summary>
    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ScrollRectEvent();
    }

    /// <summary>Raised when a drag ends on another page.</summary>
    public UIEvent onPageChanged
    {
        get => m_onPageChanged;
        set => m_onPageChanged = value ?? new UIEvent();
    }

    /// <summary>Content movement in units per second.</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 with the content's left edge at the view's, 1 with its right edge there.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom edge at the view's, 1 with its top edge there.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public float MinWidth => -1f;

    public float PreferredWidth => -1f;

    public float FlexibleWidth => -1f;

    public float MinHeight => -1f;

    public float PreferredHeight => -1f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => -1;

    RectTransform? ContentRect => content is { } grid ? m_content_rect ??= grid.RectTransform : null;

    RectTransform ViewRect => m_ViewRect is { IsAlive: true } ? m_ViewRect : m_ViewRect = m_Viewport is { IsAlive: true } viewport ? viewport : OwnRect;

    RectTransform OwnRect => m_Rect ??= RectTransform;

    /// <summary>Enabled on an active object and with a content to move.</summary>
    bool IsActiveWithContent => IsActive() && content is not null;

    bool HScrollingNeeded => m_ContentBounds.Size.X > m_ViewBounds.Size.X + 0.01f;

    bool VScrollingNeeded => m_ContentBounds.Size.Y > m_ViewBounds.Size.Y + 0.01f;

    /// <summary>Distance between the starts of neighbouring pages: the cell width plus the page gap.</summary>
    float PageStride => m_Content!.cellSize.X + m_Content.pageOffset.X;

    /// <summary>The scrollbar listeners, made once per component so that adding and removing pair up.</summary>
    Action<float> SetHorizontalListener => mSetHorizontal ??= SetHorizontalNormalizedPosition;

    Action<float> SetVerticalListener => mSetVertical ??= SetVerticalNormalizedPosition;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public void StopMovement() => m_Velocity = Vector2.Zero;

    /// <summary>Shows page <paramref name="index"/> at once, without a glide or an event; while inactive the jump waits for the next enable.</summary>
    public void SetIndex(int index)
    {
        if (!IsActiveWithContent)
        {
            pagetoHandler = () => SetIndex(index);
            return;
        }
        currentIndex = index;
        ContentRect!.AnchoredPosition = m_startPos - new Vector2(PageStride * (index - 1), 0f);
        UpdateBounds();
    }

    /// <summary>Moves the content; an axis that does not scroll keeps its coordinate.</summary>
    public virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (ContentRect is { } rect && ScrollBounds.MoveContent(rect, position, m_Horizontal, m_Vertical, SAME_POSITION))
        {
            UpdateBounds();
        }
    }

    /// <summary>Scrolls one axis (0 horizontal, 1 vertical) to a normalized position.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (ContentRect is not { } rect)
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        if (ScrollBounds.MoveToNormalized(rect, m_ViewBounds, m_ContentBounds, value, axis))
        {
            m_Velocity[axis] = 0f;
            UpdateBounds();
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            m_Velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveWithContent)
        {
            return;
        }
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = ContentRect!.AnchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveWithContent)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var localCursor))
        {
            return;
        }
        UpdateBounds();
        var position = m_ContentStartPosition + (localCursor - m_PointerStartLocalCursor);
        var offset = CalculateOffset(position - ContentRect!.AnchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            position = ScrollBounds.RubberBanded(position, offset, new Vector2(m_ViewBounds.Size.X, m_ViewBounds.Size.Y));
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>Ends the drag and picks the page: a flick or a drag past half a page turns it by one.</summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left)
        {
            return;
        }
        m_Dragging = false;
        if (content is not { } grid)
        {
            return;
        }
        var pages = grid.TotalPage;
        var gap = grid.pageOffset.X;
        var width = ContentRect!.SizeDelta.X;
        var old = currentIndex;
        var index = old;
        var moved = m_ContentStartPosition.X - ContentRect.AnchoredPosition.X;
        if (MathF.Abs(m_Velocity.X) > FLICK_SPEED)
        {
            index = m_Velocity.X > 0f ? old - 1 : old + 1;
        }
        else if (MathF.Abs(moved) > (width - gap * (pages - 1)) / pages * 0.5f)
        {
            index = moved > 0f ? old + 1 : old - 1;
        }
        currentIndex = Math.Min(Math.Max(index, 1), pages);
        if (currentIndex != old)
        {
            m_onPageChanged.Invoke();
        }
    }

    /// <summary>The wheel moves the content; on a view that scrolls one way only, either wheel axis moves it that way.</summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActiveWithContent)
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = ScrollBounds.WheelDelta(eventData.ScrollDelta, m_Horizontal, m_Vertical);
        var current = ContentRect!.AnchoredPosition;
        var position = current + delta * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - current);
        }
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout)
        {
            UpdateCachedData();
        }
        else if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    public void LayoutComplete()
    {
    }

    public void GraphicUpdateComplete()
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        mScreenSource = QuillEngine.Instance;
        if (mScreenSource is not null)
        {
            mScreenSource.ScreenSizeChanged += OnScreenSizeChanged;
        }
        m_HorizontalScrollbar?.onValueChanged.AddListener(SetHorizontalListener);
        m_VerticalScrollbar?.onValueChanged.AddListener(SetVerticalListener);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
        m_startPos = ContentRect?.AnchoredPosition ?? Vector2.Zero;
        if (pagetoHandler is { } pending)
        {
            // Taken before it runs: a jump that still cannot happen stores itself again.
            pagetoHandler = null;
            pending();
        }
    }

    protected override void OnDisable()
    {
        if (mScreenSource is not null)
        {
            mScreenSource.ScreenSizeChanged -= OnScreenSizeChanged;
            mScreenSource = null;
        }
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontalListener);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(SetVerticalListener);
        m_HasRebuiltLayout = false;
        m_Dragging = false;
        m_Tracker.Clear();
        m_Velocity = Vector2.Zero;
        LayoutRebuilder.MarkLayoutForRebuild(OwnRect);
        base.OnDisable();
        if (ContentRect is { } rect)
        {
            rect.AnchoredPosition = m_startPos;
        }
        currentIndex = 1;
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Spring back, page glide, inertia, the velocity of a drag, change notification and scrollbar visibility.</summary>
    protected override void LateUpdate()
    {
        if (ContentRect is not { } rect)
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var deltaTime = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_Dragging && (!IsSame(offset, Vector2.Zero) || !IsSame(m_Velocity, Vector2.Zero)))
        {
            var position = rect.AnchoredPosition;
            var pageTarget = m_startPos - new Vector2(PageStride * (currentIndex - 1), 0f);
            for (var axis = 0; axis < 2; axis++)
            {
                if (m_MovementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    position[axis] = Glide(rect.AnchoredPosition[axis], rect.AnchoredPosition[axis] + offset[axis], axis, deltaTime);
                }
                else if (m_MovementType == MovementType.Page)
                {
                    position[axis] = Glide(rect.AnchoredPosition[axis], pageTarget[axis], axis, deltaTime);
                }
                else if (m_Inertia)
                {
                    var speed = m_Velocity[axis] * MathF.Pow(m_DecelerationRate, deltaTime);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }
                    m_Velocity[axis] = speed;
                    position[axis] += speed * deltaTime;
                }
                else
                {
                    m_Velocity[axis] = 0f;
                }
            }
            if (m_MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - rect.AnchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }
        // A frame of no length says nothing about speed.
        if (m_Dragging && m_Inertia && deltaTime > 0f)
        {
            var newVelocity = (rect.AnchoredPosition - m_PrevPosition) / deltaTime;
            m_Velocity += (newVelocity - m_Velocity) * Math.Clamp(deltaTime * 10f, 0f, 1f);
        }
        if (!IsSame(m_ViewBounds, m_PrevViewBounds) || !IsSame(m_ContentBounds, m_PrevContentBounds) || !IsSame(rect.AnchoredPosition, m_PrevPosition))
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
    }

    protected override void OnCopied()
    {
        m_OnValueChanged = new ScrollRectEvent();
        m_onPageChanged = new UIEvent();
        m_Corners = new Vector3[4];
        m_Tracker = default;
        m_content_rect = null;
        m_ViewRect = null;
        m_Rect = null;
        mScreenSource = null;
        m_Dragging = false;
        m_HasRebuiltLayout = false;
    }

    /// <summary>One spring step of the content on an axis, keeping the velocity it leaves (below 1 unit per second it stops).</summary>
    float Glide(float current, float target, int axis, float deltaTime)
    {
        var speed = m_Velocity[axis];
        var result = Spring.SmoothDamp(current, target, ref speed, m_Elasticity, deltaTime);
        if (MathF.Abs(speed) < 1f)
        {
            speed = 0f;
        }
        m_Velocity[axis] = speed;
        return result;
    }

    void OnScreenSizeChanged() => SetIndex(currentIndex);

    void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    static bool IsSame(Vector2 a, Vector2 b) => (a - b).LengthSquared() < SAME_POSITION;

    static bool IsSame(Bounds a, Bounds b) =>
        (a.Center - b.Center).LengthSquared() < SAME_POSITION && (a.Extents - b.Extents).LengthSquared() < SAME_POSITION;

    void EnsureLayoutHasRebuilt()
    {
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayoutNow())
        {
            Canvas.ForceUpdateCanvases();
        }
    }

    void SwapScrollbar(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        field?.onValueChanged.RemoveListener(listener);
        field = value;
        // Enabling adds the listener; adding it here too while inactive would pair one removal with two additions.
        if (IsActive())
        {
            field?.onValueChanged.AddListener(listener);
        }
        SetDirtyCaching();
    }

    protected void SetDirty()
    {
        if (IsActiveWithContent)
        {
            LayoutRebuilder.MarkLayoutForRebuild(OwnRect);
        }
    }

    protected void SetDirtyCaching()
    {
        if (!IsActiveWithContent)
        {
            return;
        }
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(OwnRect);
    }
}
