namespace Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). A destroyed object stays
/// reachable through old references but reports <see cref="IsAlive"/> false, which is how callers
/// tell "exists" from "was destroyed".
/// </summary>
public abstract class EngineObject
{
    static int mLastInstanceId;

    string mName = string.Empty;
    bool mIsDestroyed;
    int mInstanceId;

    public virtual string Name
    {
        get => mName;
        set => mName = value ?? string.Empty;
    }

    /// <summary>An identifier unique to this object for the whole run, handed out on first request.</summary>
    public int InstanceId => mInstanceId != 0 ? mInstanceId : mInstanceId = Interlocked.Increment(ref mLastInstanceId);

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !mIsDestroyed;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists(EngineObject? value) => value is not null && !value.mIsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (or of the next one when called between frames).</summary>
    public static void Destroy(EngineObject? value)
    {
        if (value is null || value.mIsDestroyed)
        {
            return;
        }
        value.RequestDestroy(immediate: false);
    }

    /// <summary>Destroys the object now; the lifecycle hooks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? value)
    {
        if (value is null || value.mIsDestroyed)
        {
            return;
        }
        value.RequestDestroy(immediate: true);
    }

    /// <summary>Keeps a root scene object (or a component's object) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var gameObject = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only scene objects and components can survive scene changes.", nameof(target)),
        };
        EngineLoop.Require().Scenes.MoveToPersistent(gameObject.Transform.Root.GameObject);
    }

    /// <summary>Copies a scene object (or a template) with its children and components.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, parent, worldPositionStays);
    }

    /// <summary>Copies the object of a component and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var index = original.GameObject.IndexOfComponent(original);
        var copy = ObjectCloner.Clone(original.GameObject, parent, worldPositionStays);
        return (T)copy.ComponentAt(index);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object of the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in EngineLoop.Require().Scenes.LoadedRoots())
        {
            var found = root.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on the objects of the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var root in EngineLoop.Require().Scenes.LoadedRoots())
        {
            found.AddRange(root.GameObject.GetComponentsInChildren<T>(includeInactive));
        }
        return [.. found];
    }

    private protected virtual void RequestDestroy(bool immediate)
    {
        var loop = EngineLoop.Current;
        if (immediate || loop is null)
        {
            DestroyNow();
        }
        else
        {
            loop.QueueDestroy(this);
        }
    }

    /// <summary>Runs the destruction itself; scene objects and components first run their hooks.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    private protected void MarkDestroyed() => mIsDestroyed = true;

    internal EngineObject ShallowCopy()
    {
        var copy = (EngineObject)MemberwiseClone();
        // A copy is a different object and must not share the original's identifier.
        copy.mInstanceId = 0;
        return copy;
    }

    public override string ToString() => $"{mName} ({GetType().Name})";
}
