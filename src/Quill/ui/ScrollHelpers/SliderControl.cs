using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using Engine.UI;
using LuaBridge;
using Quill.Logging;

namespace Quill.UI;

/// <summary>
/// Pages a horizontal recycling list view one item per swipe: a drag longer than a fraction of a cell,
/// or a quick last movement, moves the index by one, and the list's horizontal scrollbar glides to
/// that item's value.
/// </summary>
[LuaExport]
public class SliderControl : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    static readonly Log mLog = LogManager.GetLogger(typeof(SliderControl));

    /// <summary>Kept for content that sets it; the glide's pace is <see cref="smotthTime"/>.</summary>
    public float moveSpeed = 1f;

    /// <summary>Smooth time in seconds of the scrollbar glide.</summary>
    public float smotthTime = 0.1f;

    /// <summary>Pointer movement in pixels of the last drag event that counts as a swipe.</summary>
    public float speedThreshold = 20f;

    /// <summary>The drag distance that counts as a swipe is the cell width divided by this.</summary>
    public float moveDistance = 4f;

    RecyclingListView? m_ScrollRect;
    Scrollbar? m_Scrollbar;
    float m_TargetValue;
    bool m_NeedMove;
    float m_MoveSpeed;
    float m_StepSize;
    int m_Index;
    float distanceThreshold;
    Vector2 m_BeginDragPos;

    protected override void Awake()
    {
        m_ScrollRect = GetComponent<RecyclingListView>();
        m_Scrollbar = m_ScrollRect?.HorizontalScrollbar;
        if (m_ScrollRect is null || m_Scrollbar is null)
        {
            mLog.Error("[SliderControl]No RecyclingListView with a horizontal scrollbar on " + GameObject.Name);
        }
    }

    protected override void Start() => distanceThreshold = CellWidth() / moveDistance;

    public int GetIndex() => m_Index;

    /// <summary>Shows the item at once; the index is kept as given.</summary>
    public void SetIndex(int index)
    {
        m_Index = index;
        m_TargetValue = m_StepSize * index;
        if (m_Scrollbar is not null)
        {
            m_Scrollbar.Value = m_TargetValue;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        m_BeginDragPos = eventData.Position;
        if (m_ScrollRect is { totalCount: > 1 } list)
        {
            m_StepSize = 1f / (list.totalCount - 1);
        }
        // A list whose cells were not measured when the component started has a width now.
        if (distanceThreshold <= 0f)
        {
            distanceThreshold = CellWidth() / moveDistance;
        }
    }

    public void OnDrag(PointerEventData eventData) => m_NeedMove = false;

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (m_ScrollRect is not { } list)
        {
            return;
        }
        var diff = eventData.Position.X - m_BeginDragPos.X;
        if (MathF.Abs(diff) >= distanceThreshold || MathF.Abs(eventData.Delta.X) >= speedThreshold)
        {
            // Content dragged right shows the previous item.
            m_Index += diff > 0f ? -1 : 1;
            m_Index = Math.Min(Math.Max(m_Index, 0), Math.Max(list.totalCount - 1, 0));
            m_TargetValue = m_StepSize * m_Index;
            m_MoveSpeed = 0f;
            m_NeedMove = true;
        }
    }

    protected override void Update()
    {
        if (m_ScrollRect is not { totalCount: > 1 } || !m_NeedMove || m_Scrollbar is not { } scrollbar)
        {
            return;
        }
        if (MathF.Abs(scrollbar.Value - m_TargetValue) < 0.001f)
        {
            scrollbar.Value = m_TargetValue;
            m_NeedMove = false;
            return;
        }
        scrollbar.Value = Spring.SmoothDamp(scrollbar.Value, m_TargetValue, ref m_MoveSpeed, smotthTime, Time.DeltaTime);
    }

    /// <summary>The cell width: the content grid's when it has one, else the list's own cell size.</summary>
    float CellWidth() =>
        m_ScrollRect?.Content?.GameObject.GetComponent<GridLayoutGroup>() is { } grid ? grid.CellSize.X : m_ScrollRect?.CellExtent ?? 0f;
}
