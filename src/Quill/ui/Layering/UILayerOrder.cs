using Engine;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// A hierarchical sorting order: the object's sorting group, renderer or canvas (the first found, in that
/// order) is drawn at <see cref="FinalOrder"/>, its own <see cref="order"/> plus the final order of the
/// nearest ordered object above it. The tree is kept by each object finding its parent every frame; a
/// change of order reaches the whole sub-tree at once.
/// </summary>
[LuaExport]
public class UILayerOrder : Behaviour
{
    /// <summary>Scene data: the own sorting offset.</summary>
    public int order;

    UILayerOrder? mParent;
    List<UILayerOrder>? mChildren;
    bool mIsInitialized;
    Action? mUpdateAction;

    /// <summary>The own sorting offset; a new value is applied to this object and its sub-tree at once.</summary>
    public int Order
    {
        get => order;
        set
        {
            if (order == value)
            {
                return;
            }
            order = value;
            OnOrderChanged();
        }
    }

    /// <summary>The own order plus the parent's final order, up to the first object without a parent.</summary>
    public int FinalOrder => order + (Parent?.FinalOrder ?? 0);

    public Canvas? Canvas => GetComponent<Canvas>();

    public Renderer? Renderer => GetComponent<Renderer>();

    public SortingGroup? SortingGroup => GetComponent<SortingGroup>();

    /// <summary>The nearest ordered object above this one that this one detected.</summary>
    public UILayerOrder? Parent => mParent is { IsAlive: true } parent ? parent : null;

    /// <summary>The ordered objects that detected this one as their parent.</summary>
    public List<UILayerOrder> Children => mChildren ??= [];

    /// <summary>A root never looks for a parent.</summary>
    protected virtual bool IsRoot => false;

    /// <summary>Finds the target again and detects the parent anew.</summary>
    public void ForceUpdate()
    {
        mIsInitialized = false;
        Initialize();
        LeaveParent();
        DetectParent();
    }

    /// <summary>Applies to itself, then tells every child that its parent's order changed.</summary>
    protected virtual void OnOrderChanged()
    {
        Apply();
        NotifyChildren();
    }

    /// <summary>Applies to itself and passes the news on to its own children, depth first.</summary>
    protected virtual void OnParentOrderChanged()
    {
        Apply();
        NotifyChildren();
    }

    protected override void OnEnable() => Initialize();

    protected override void Start() => Initialize();

    protected override void Update() => DetectParent();

    protected override void OnDestroy()
    {
        // A destroyed object must not stay in its parent's list, where order changes would still reach it.
        LeaveParent();
    }

    /// <summary>Finds the target and the operation that writes the final order to it; retried until a target exists.</summary>
    protected void Initialize()
    {
        if (mIsInitialized)
        {
            return;
        }
        if (SortingGroup is { } group)
        {
            mUpdateAction = () => group.SortingOrder = FinalOrder;
        }
        else if (Renderer is { } renderer)
        {
            mUpdateAction = () => renderer.SortingOrder = FinalOrder;
        }
        else if (Canvas is { } canvas)
        {
            mUpdateAction = () =>
            {
                canvas.OverrideSorting = true;
                canvas.SortingOrder = FinalOrder;
            };
            mIsInitialized = true;
            DetectParent();
            return;
        }
        else
        {
            mUpdateAction = null;
            DetectParent();
            return;
        }
        mIsInitialized = true;
    }

    /// <summary>Initialises when needed, then writes the final order to the target.</summary>
    void Apply()
    {
        Initialize();
        mUpdateAction?.Invoke();
    }

    void NotifyChildren()
    {
        if (mChildren is null)
        {
            return;
        }
        // A child may leave the list while the news travels (destroyed by a listener): walk a snapshot.
        foreach (var child in mChildren.ToArray())
        {
            if (child.IsAlive)
            {
                child.OnParentOrderChanged();
            }
        }
    }

    void DetectParent()
    {
        if (IsRoot)
        {
            return;
        }
        if (Parent is { } current && Transform.IsChildOf(current.Transform))
        {
            return;
        }
        var found = FindParent();
        if (ReferenceEquals(found, mParent))
        {
            return;
        }
        LeaveParent();
        mParent = found;
        found?.Children.Add(this);
        Apply();
        if (mChildren is not null)
        {
            foreach (var child in mChildren.ToArray())
            {
                if (child.IsAlive)
                {
                    child.Apply();
                }
            }
        }
    }

    UILayerOrder? FindParent()
    {
        for (var current = Transform.Parent; current is not null; current = current.Parent)
        {
            if (current.GameObject.GetComponent<UILayerOrder>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    void LeaveParent()
    {
        mParent?.mChildren?.Remove(this);
        mParent = null;
    }
}
