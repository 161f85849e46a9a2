namespace Engine;

/// <summary>Whether the object is active in the hierarchy, the components hearing of changes, and moves between scenes (which change it).</summary>
public sealed partial class GameObject
{
    // Lists reused across activations (hooks may activate others meanwhile, hence stacks), so showing
    // and hiding objects, as pools and recycling lists do every frame, allocates nothing.
    static readonly Stack<List<GameObject>> mChangeLists = new();
    static readonly Stack<List<Component>> mComponentLists = new();

    public void SetActive(bool value)
    {
        if (mActiveSelf == value)
        {
            return;
        }
        mActiveSelf = value;
        RefreshActivation();
    }

    bool ComputeActive()
    {
        if (!mActiveSelf || mIsBeingDestroyed || !IsAlive)
        {
            return false;
        }
        var parent = mTransform.Parent;
        return parent is null ? mScene is { IsLoaded: true } : parent.GameObject.mActiveInHierarchy;
    }

    /// <summary>
    /// Re-evaluates whether the object and its descendants are active in the hierarchy. All flags
    /// change first, then the components hear of it, a parent before its descendants, so hooks of
    /// the first object already see the whole subtree in its new state.
    /// </summary>
    internal void RefreshActivation()
    {
        var changed = mChangeLists.Count > 0 ? mChangeLists.Pop() : [];
        try
        {
            CollectActivationChanges(changed);
            foreach (var gameObject in changed)
            {
                gameObject.NotifyActivation();
            }
        }
        finally
        {
            changed.Clear();
            mChangeLists.Push(changed);
        }
    }

    /// <summary>Activates several roots (a freshly built scene) as one change.</summary>
    internal static void RefreshActivation(IEnumerable<GameObject> roots)
    {
        var changed = new List<GameObject>();
        foreach (var root in roots)
        {
            root.CollectActivationChanges(changed);
        }
        foreach (var gameObject in changed)
        {
            gameObject.NotifyActivation();
        }
    }

    void CollectActivationChanges(List<GameObject> changed)
    {
        var active = ComputeActive();
        if (active != mActiveInHierarchy)
        {
            mActiveInHierarchy = active;
            changed.Add(this);
        }
        foreach (var child in mTransform.ChildList)
        {
            child.GameObject.CollectActivationChanges(changed);
        }
    }

    void NotifyActivation()
    {
        var active = mActiveInHierarchy;
        var components = mComponentLists.Count > 0 ? mComponentLists.Pop() : [];
        components.AddRange(mComponents);
        try
        {
            NotifyActivation(components, active);
        }
        finally
        {
            components.Clear();
            mComponentLists.Push(components);
        }
    }

    void NotifyActivation(List<Component> components, bool active)
    {
        foreach (var component in components)
        {
            // A hook may have flipped the state again or removed the component; then it was told already.
            if (mActiveInHierarchy != active || component.GameObject != this || !component.IsAlive)
            {
                continue;
            }
            if (active)
            {
                component.HierarchyActivated();
            }
            else
            {
                component.HierarchyDeactivated();
            }
        }
    }

    /// <summary>Moves the object and its descendants into another scene (or out of every scene).</summary>
    internal void MoveToScene(Scene? scene)
    {
        if (mScene == scene)
        {
            return;
        }
        mScene = scene;
        foreach (var child in mTransform.ChildList)
        {
            child.GameObject.MoveToScene(scene);
        }
    }

    /// <summary>Moves a root object to the roots of another scene.</summary>
    internal void MoveRootToScene(Scene scene)
    {
        if (mTransform.Parent is not null)
        {
            throw new InvalidOperationException($"{Name} is not a root object.");
        }
        if (mScene == scene)
        {
            return;
        }
        mScene?.Roots.Remove(mTransform);
        MoveToScene(scene);
        scene.Roots.Add(mTransform);
        RefreshActivation();
    }
}
