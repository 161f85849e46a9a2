namespace Engine;

/// <summary>
/// A scene object: a name, an active flag, a layer, a <see cref="Engine.Transform"/> in the hierarchy
/// and a list of components (the transform first). Objects outside every scene are templates: they
/// run no hooks and serve as originals for <see cref="EngineObject.Instantiate(GameObject, Transform?, bool)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> mComponents = [];
    Transform mTransform;
    Scene? mScene;
    bool mActiveSelf = true;
    bool mActiveInHierarchy;
    bool mIsBeingDestroyed;
    int mLayer;

    public GameObject()
        : this("New Game Object")
    {
    }

    /// <summary>Creates an object at the roots of the scene that new objects go to (normally the active scene).</summary>
    public GameObject(string name, params Type[] components)
        : this(name, EngineLoop.Require().Scenes.SceneForNewObjects(), true)
    {
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    internal GameObject(string name, Scene? scene, bool activeSelf, Transform? transform = null)
    {
        Name = name;
        mActiveSelf = activeSelf;
        mTransform = transform ?? new Transform();
        mTransform.Attach(this);
        mComponents.Add(mTransform);
        mScene = scene;
        scene?.Roots.Add(mTransform);
        mActiveInHierarchy = ComputeActive();
    }

    /// <summary>Creates a template: an object in no scene, which runs no hooks.</summary>
    public static GameObject CreateTemplate(string name, params Type[] components)
    {
        var template = new GameObject(name, null, true);
        foreach (var type in components)
        {
            template.AddComponent(type);
        }
        return template;
    }

    public Transform Transform => mTransform;

    /// <summary>The scene the object belongs to; null for templates.</summary>
    public Scene? Scene => mScene;

    public bool ActiveSelf => mActiveSelf;

    public bool ActiveInHierarchy => mActiveInHierarchy;

    public bool IsTemplate => mScene is null;

    public int Layer
    {
        get => mLayer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            mLayer = value;
        }
    }

    internal bool IsBeingDestroyed => mIsBeingDestroyed;

    /// <summary>The root list this object's transform sits in when it has no parent.</summary>
    internal List<Transform>? SceneRoots => mScene?.Roots;

    public int ComponentCount => mComponents.Count;

    public void SetActive(bool value)
    {
        if (mActiveSelf == value)
        {
            return;
        }
        mActiveSelf = value;
        RefreshActivation();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component; on an active object its <c>Awake</c> and <c>OnEnable</c> run before this returns.
    /// Adding a derived transform (a UI rectangle) replaces the plain one in place.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }
        EnsureAlive();
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        mComponents.Add(component);
        if (mActiveInHierarchy)
        {
            component.HierarchyActivated();
        }
    }

    Transform ReplaceTransform(Type type)
    {
        if (type.IsInstanceOfType(mTransform))
        {
            return mTransform;
        }
        if (mTransform.GetType() != typeof(Transform) || !type.IsSubclassOf(typeof(Transform)))
        {
            throw new InvalidOperationException($"{Name} already has a {mTransform.GetType().Name}; it cannot become a {type.Name}.");
        }
        var replacement = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        replacement.Attach(this);
        replacement.TakePlaceOf(mTransform);
        mTransform.FinishDestroy();
        mComponents[0] = replacement;
        mTransform = replacement;
        return replacement;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in mComponents)
        {
            if (component is T match)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in mComponents)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        CollectComponents(found);
        return [.. found];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || mActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }
        foreach (var child in mTransform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var current = mTransform; current is not null; current = current.Parent)
        {
            var gameObject = current.GameObject;
            if (includeInactive || gameObject.mActiveInHierarchy)
            {
                var found = gameObject.GetComponent<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    void CollectComponents<T>(List<T> into) where T : class
    {
        foreach (var component in mComponents)
        {
            if (component is T match)
            {
                into.Add(match);
            }
        }
    }

    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !mActiveInHierarchy)
        {
            return;
        }
        CollectComponents(into);
        foreach (var child in mTransform.ChildList)
        {
            child.GameObject.CollectInChildren(into, includeInactive);
        }
    }

    internal int IndexOfComponent(Component component) => mComponents.IndexOf(component);

    internal Component ComponentAt(int index) => mComponents[index];

    /// <summary>
    /// Finds an object: a name with "/" is a path from the roots of the loaded scenes ("a/b/c"),
    /// a plain name matches any active object. Only active objects are found.
    /// </summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scenes = EngineLoop.Require().Scenes;
        if (name.Contains('/', StringComparison.Ordinal))
        {
            var trimmed = name.TrimStart('/');
            var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in scenes.LoadedRoots())
            {
                if (root.GameObject.Name != rootName)
                {
                    continue;
                }
                var found = slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
                if (found is not null && found.GameObject.mActiveInHierarchy)
                {
                    return found.GameObject;
                }
            }
            return null;
        }
        foreach (var root in scenes.LoadedRoots())
        {
            var found = FindActiveByName(root, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    static GameObject? FindActiveByName(Transform transform, string name)
    {
        var gameObject = transform.GameObject;
        if (!gameObject.mActiveInHierarchy)
        {
            return null;
        }
        if (gameObject.Name == name)
        {
            return gameObject;
        }
        foreach (var child in transform.ChildList)
        {
            var found = FindActiveByName(child, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Calls the named method on every component of this object.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!MessageDispatcher.Deliver(this, methodName, value) && options == SendMessageOptions.RequireReceiver)
        {
            Debug.LogError($"SendMessage {methodName} has no receiver!", this);
        }
    }

    /// <summary>Calls the named method on every component of this object and of its active descendants.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!Broadcast(this, methodName, value) && options == SendMessageOptions.RequireReceiver)
        {
            Debug.LogError($"BroadcastMessage {methodName} has no receiver!", this);
        }
    }

    static bool Broadcast(GameObject target, string methodName, object? value)
    {
        var delivered = MessageDispatcher.Deliver(target, methodName, value);
        foreach (var child in target.mTransform.GetChildren())
        {
            if (child.GameObject.mActiveInHierarchy)
            {
                delivered |= Broadcast(child.GameObject, methodName, value);
            }
        }
        return delivered;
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
        var changed = new List<GameObject>();
        CollectActivationChanges(changed);
        foreach (var gameObject in changed)
        {
            gameObject.NotifyActivation();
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
        foreach (var component in mComponents.ToArray())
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

    internal override void DestroyNow()
    {
        if (!IsAlive)
        {
            return;
        }
        mIsBeingDestroyed = true;
        MarkBeingDestroyed(mTransform);
        RefreshActivation();
        RunDestroyHooks();
        var parent = mTransform.Parent;
        if (parent is null)
        {
            mScene?.Roots.Remove(mTransform);
        }
        else
        {
            parent.RemoveChild(mTransform);
        }
        Kill();
    }

    static void MarkBeingDestroyed(Transform transform)
    {
        transform.GameObject.mIsBeingDestroyed = true;
        foreach (var child in transform.ChildList)
        {
            MarkBeingDestroyed(child);
        }
    }

    void RunDestroyHooks()
    {
        foreach (var component in mComponents.ToArray())
        {
            if (component.IsAlive)
            {
                component.RunDestroyHooks();
            }
        }
        foreach (var child in mTransform.GetChildren())
        {
            child.GameObject.RunDestroyHooks();
        }
    }

    void Kill()
    {
        foreach (var child in mTransform.ChildList)
        {
            child.GameObject.Kill();
        }
        foreach (var component in mComponents)
        {
            component.FinishDestroy();
        }
        MarkDestroyed();
    }

    internal void DestroyComponentNow(Component component)
    {
        component.RunDestroyHooks();
        mComponents.Remove(component);
        component.FinishDestroy();
    }

    void EnsureAlive()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"The scene object {Name} has been destroyed.");
        }
    }
}
