namespace Engine.EventSystems;

/// <summary>
/// Finds the objects under a pointer for one part of the scene (a canvas, a camera's world). Enabled
/// raycasters are asked in turn; their results are ordered by camera depth, then the raycasters' own
/// priorities, then sorting layer and order, then depth.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    static readonly List<BaseRaycaster> mEnabled = [];

    internal static List<BaseRaycaster> All => mEnabled;

    /// <summary>The camera the raycast goes through; null for screen overlays.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Orders raycasters without a camera between each other (an overlay canvas's sorting order).</summary>
    public virtual int SortOrderPriority => int.MinValue;

    /// <summary>Orders raycasters without a camera after sorting order (the order canvases are drawn in).</summary>
    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>Adds what is under the pointer to <paramref name="results"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected internal override void OnEnable()
    {
        if (!mEnabled.Contains(this))
        {
            mEnabled.Add(this);
        }
    }

    protected internal override void OnDisable() => mEnabled.Remove(this);

    public override string ToString() => $"{Name} ({GetType().Name}) camera {EventCamera?.Name ?? "none"}";
}
