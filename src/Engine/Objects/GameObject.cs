namespace Engine;

/// <summary>
/// A scene object: a name, an active flag, a layer, a <see cref="Engine.Transform"/> in the hierarchy
/// and a list of components (the transform first). Objects outside every scene are templates: they
/// run no hooks and serve as originals for <see cref="EngineObject.Instantiate(GameObject, Transform?, bool)"/>.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    readonly List<Component> mComponents = [];
    // The list's count kept beside the transform: graphics read it every rebuild, and the list is one more cache line away.
    int mComponentCount;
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
        mComponentCount = 1;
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

    public int ComponentCount => mComponentCount;

    /// <summary>
    /// Finds an object: a name with "/" is a path from the roots of the loaded scenes ("a/b/c"),
    /// a plain name matches any active object. Only active objects are found.
    /// </summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return EngineLoop.Require().Scenes.FindActive(name);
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
        mComponentCount = mComponents.Count;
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

    void EnsureAlive()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"The scene object {Name} has been destroyed.");
        }
    }
}
