namespace Engine.EventSystems;

/// <summary>
/// Sends input to the UI: once per frame its input module reads pointers and keys, raycasts through
/// every enabled raycaster and delivers the events. It also keeps the selected object. One per
/// scene; the most recently enabled one is <see cref="Current"/>. Without an input module of its
/// own it adds a <see cref="PointerInputModule"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    const int DEFAULT_DRAG_THRESHOLD = 10;

    static readonly List<EventSystem> mSystems = [];
    static readonly ResultOrder mOrder = new();

    BaseEventData? mDummyData;
    BaseInputModule? mModule;
    GameObject? mSelected;
    bool mSelecting;
    int mDragThreshold = DEFAULT_DRAG_THRESHOLD;

    /// <summary>The event system in charge, or null when none is enabled.</summary>
    public static EventSystem? Current => mSystems.Count > 0 ? mSystems[^1] : null;

    /// <summary>Selected when the event system starts.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }

    public GameObject? CurrentSelectedGameObject => mSelected is { IsAlive: true } ? mSelected : null;

    /// <summary>Pixels a pointer must move while pressed before a drag begins.</summary>
    public int PixelDragThreshold
    {
        get => mDragThreshold;
        set => mDragThreshold = Math.Max(0, value);
    }

    /// <summary>Whether direction, submit and cancel keys are sent to the selected object.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>True while a selection change is being delivered.</summary>
    public bool AlreadySelecting => mSelecting;

    public BaseInputModule? CurrentInputModule => mModule;

    BaseEventData BaseEventDataCache => mDummyData ??= new BaseEventData(this);

    /// <summary>Selects an object: the old one gets deselect, the new one select. Ignored while a change is being delivered.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (mSelecting)
        {
            Debug.LogError($"[EventSystem] Attempting to select '{selected?.Name}' while already selecting an object.", this);
            return;
        }
        if (selected == CurrentSelectedGameObject)
        {
            return;
        }
        mSelecting = true;
        try
        {
            var data = pointer ?? BaseEventDataCache;
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            mSelected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            mSelecting = false;
        }
    }

    /// <summary>Everything under the pointer, in every enabled raycaster, best first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var raycasters = BaseRaycaster.All;
        for (var i = 0; i < raycasters.Count; i++)
        {
            var raycaster = raycasters[i];
            if (!raycaster.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                raycaster.Raycast(eventData, results);
            }
            catch (Exception exception)
            {
                Debug.LogError($"[EventSystem] Raycaster {raycaster} failed: {exception}", raycaster);
            }
        }
        InsertionSort.Sort(results, mOrder);
    }

    /// <summary>Whether the pointer (-1 the mouse, or a finger id) is over something a raycaster found.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => mModule is not null && mModule.IsPointerOverGameObject(pointerId);

    protected internal override void Awake()
    {
        mModule = GetComponent<BaseInputModule>() ?? GameObject.AddComponent<PointerInputModule>();
    }

    protected internal override void OnEnable()
    {
        foreach (var other in mSystems)
        {
            if (other.GameObject.Scene == GameObject.Scene && other.GameObject.Scene is not null)
            {
                Debug.LogWarning($"[EventSystem] The scene already has an event system ('{other.Name}'); '{Name}' takes over from it.", this);
            }
        }
        mSystems.Remove(this);
        mSystems.Add(this);
    }

    protected internal override void OnDisable()
    {
        mModule?.DeactivateModule();
        mSystems.Remove(this);
    }

    protected internal override void Start()
    {
        if (FirstSelectedGameObject is not null && CurrentSelectedGameObject is null)
        {
            SetSelectedGameObject(FirstSelectedGameObject);
        }
    }

    protected internal override void Update()
    {
        if (Current != this)
        {
            return;
        }
        if (mModule is not { IsAlive: true })
        {
            mModule = GetComponent<BaseInputModule>();
        }
        if (mModule is { IsActiveAndEnabled: true } module)
        {
            module.Process();
        }
    }

    /// <summary>Camera results by camera depth, the rest by raycaster priority, then sorting layer, order, depth and distance.</summary>
    sealed class ResultOrder : IComparer<RaycastResult>
    {
        public int Compare(RaycastResult left, RaycastResult right)
        {
            if (left.Module != right.Module)
            {
                var leftCamera = left.Module?.EventCamera;
                var rightCamera = right.Module?.EventCamera;
                if (leftCamera is not null && rightCamera is not null && leftCamera.Depth != rightCamera.Depth)
                {
                    return rightCamera.Depth.CompareTo(leftCamera.Depth);
                }
                var leftSort = left.Module?.SortOrderPriority ?? int.MinValue;
                var rightSort = right.Module?.SortOrderPriority ?? int.MinValue;
                if (leftSort != rightSort)
                {
                    return rightSort.CompareTo(leftSort);
                }
                var leftRender = left.Module?.RenderOrderPriority ?? int.MinValue;
                var rightRender = right.Module?.RenderOrderPriority ?? int.MinValue;
                if (leftRender != rightRender)
                {
                    return rightRender.CompareTo(leftRender);
                }
            }
            if (left.SortingLayer != right.SortingLayer)
            {
                return SortingLayer.GetLayerValueFromID(right.SortingLayer).CompareTo(SortingLayer.GetLayerValueFromID(left.SortingLayer));
            }
            if (left.SortingOrder != right.SortingOrder)
            {
                return right.SortingOrder.CompareTo(left.SortingOrder);
            }
            if (left.Depth != right.Depth)
            {
                return right.Depth.CompareTo(left.Depth);
            }
            if (left.Distance != right.Distance)
            {
                return left.Distance.CompareTo(right.Distance);
            }
            return left.Index.CompareTo(right.Index);
        }
    }

    /// <summary>A copy starts with events and state of its own, not the original's.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mDummyData = null;
        mSelecting = false;
    }
}
