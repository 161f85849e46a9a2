namespace Engine;

/// <summary>
/// A part attached to a scene object. Plain components hold data; behaviours add lifecycle hooks.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? mGameObject;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject GameObject => mGameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>A component shares its object's name.</summary>
    public override string Name
    {
        get => mGameObject?.Name ?? base.Name;
        set
        {
            if (mGameObject is null)
            {
                base.Name = value;
            }
            else
            {
                mGameObject.Name = value;
            }
        }
    }

    internal bool IsAttached => mGameObject is not null;

    internal void Attach(GameObject owner) => mGameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        GameObject.SendMessage(methodName, value, options);

    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        GameObject.BroadcastMessage(methodName, value, options);

    /// <summary>Called when the component's object becomes active in the hierarchy.</summary>
    internal virtual void HierarchyActivated()
    {
    }

    /// <summary>Called when the component's object stops being active in the hierarchy.</summary>
    internal virtual void HierarchyDeactivated()
    {
    }

    /// <summary>Runs the destroy hooks; the owner removes the component from its list afterwards.</summary>
    internal virtual void RunDestroyHooks()
    {
    }

    internal void FinishDestroy()
    {
        MarkDestroyed();
    }

    internal override void DestroyNow()
    {
        if (!IsAlive)
        {
            return;
        }
        if (mGameObject is null)
        {
            MarkDestroyed();
            return;
        }
        mGameObject.DestroyComponentNow(this);
    }

    private protected override void RequestDestroy(bool immediate)
    {
        if (this is Transform && mGameObject is not null)
        {
            Debug.LogError($"Destroying a transform is not allowed; destroy the scene object {mGameObject.Name} instead.", this);
            return;
        }
        base.RequestDestroy(immediate);
    }

    /// <summary>Prepares a shallow copy made for instantiation: detaches it and clears engine state.</summary>
    internal virtual void ResetForCopy() => mGameObject = null;

    /// <summary>
    /// Called on a fresh copy made for instantiation, before it is attached: a component gives the copy its
    /// own instances of the reference-typed state it must not share with the original (events, buffers).
    /// </summary>
    protected internal virtual void OnCopied()
    {
    }
}
