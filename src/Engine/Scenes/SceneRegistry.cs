/*
 * Keeps the scenes of one engine run and carries out their loading, unloading, activation and
 * lookup. Load runs a description's builder with mBuilding set, so that SceneForNewObjects sends
 * new objects into the unfinished scene; it then wakes them, settles the active scene and raises
 * the events. Unload destroys a scene's roots and passes the active role to the oldest scene left.
 * Loops that destroy objects or hand them to callers walk array copies, because the lists can
 * change meanwhile. The persistent scene stays out of mLoaded, so Single loads and Unload leave it
 * alone.
 */
namespace Engine;

/// <summary>
/// The scenes of one engine run: the loaded ones in load order, the active one, the hidden scene
/// that holds objects surviving scene changes, and the descriptions scenes can be loaded from.
/// </summary>
internal sealed class SceneRegistry
{
    const string PERSISTENT_SCENE_NAME = "DontDestroyOnLoad";
    const string DEFAULT_SCENE_NAME = "Untitled";

    readonly EngineLoop mLoop;
    readonly List<Scene> mLoaded = [];
    readonly Dictionary<string, SceneDescription> mDescriptions = new(StringComparer.Ordinal);
    readonly Scene mPersistent;
    Scene? mActive;
    /// <summary>
    /// Non-null just while a builder runs inside Load; it both redirects new objects and blocks a
    /// nested Load.
    /// </summary>
    Scene? mBuilding;
    /// <summary>
    /// Only counts up, so a handle is not reused; the persistent scene takes 1, and a load whose
    /// builder fails still uses one up.
    /// </summary>
    int mNextHandle = 1;

    public SceneRegistry(EngineLoop loop)
    {
        mLoop = loop;
        mPersistent = new Scene(PERSISTENT_SCENE_NAME, PERSISTENT_SCENE_NAME, mNextHandle++) { IsLoaded = true };
    }

    public IReadOnlyList<Scene> Loaded => mLoaded;

    public Scene? Active => mActive;

    /// <summary>
    /// Raised by completed calls of Load; CreateScene and failed builds leave it unchanged.
    /// </summary>
    public int LoadCount { get; private set; }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>The scene being built while a description runs, else the active scene (created on demand).</summary>
    public Scene SceneForNewObjects() => mBuilding ?? mActive ?? CreateScene(DEFAULT_SCENE_NAME);

    /// <summary>
    /// Lazy: a scene's roots are copied when the iteration reaches that scene, so callers may
    /// destroy or move roots between steps. Persistent roots come last.
    /// </summary>
    public IEnumerable<Transform> LoadedRoots()
    {
        foreach (var scene in mLoaded.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                yield return root;
            }
        }
        foreach (var root in mPersistent.Roots.ToArray())
        {
            yield return root;
        }
    }

    /// <summary>
    /// The active object a name or a path ("a/b/c", from the roots of the loaded scenes) names;
    /// roots and their subtrees are searched in load order.
    /// </summary>
    public GameObject? FindActive(string name)
    {
        if (name.Contains('/', StringComparison.Ordinal))
        {
            // "/a/b" gives the root name "a" and the rest "b"; "/a" has no slash left after
            // trimming, so the root itself is the match.
            var trimmed = name.TrimStart('/');
            var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in LoadedRoots())
            {
                if (root.GameObject.Name != rootName)
                {
                    continue;
                }
                var found = slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
                // An inactive match does not end the search, as a later root may have the same
                // name.
                if (found is not null && found.GameObject.ActiveInHierarchy)
                {
                    return found.GameObject;
                }
            }
            return null;
        }
        foreach (var root in LoadedRoots())
        {
            var found = FindActiveByName(root, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Depth first, a parent before its children. An inactive object ends its branch, since nothing
    /// below it can be active in the hierarchy.
    /// </summary>
    static GameObject? FindActiveByName(Transform transform, string name)
    {
        var gameObject = transform.GameObject;
        if (!gameObject.ActiveInHierarchy)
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

    /// <summary>
    /// A second description with the same name replaces the first.
    /// </summary>
    public void Register(SceneDescription description) => mDescriptions[description.Name] = description;

    public bool Unregister(string name) => mDescriptions.Remove(name);

    public SceneDescription? FindDescription(string name) => mDescriptions.GetValueOrDefault(name);

    public Scene CreateScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Load makes no such check, so loaded scenes can share a name; GetByName then returns the
        // one loaded first.
        if (GetByName(name) is not null)
        {
            throw new ArgumentException($"A scene named '{name}' is already loaded.", nameof(name));
        }
        var scene = new Scene(name, name, mNextHandle++) { IsLoaded = true };
        mLoaded.Add(scene);
        if (mActive is null)
        {
            SetActive(scene);
        }
        return scene;
    }

    public Scene Load(SceneDescription description, LoadSceneMode mode)
    {
        if (mBuilding is not null)
        {
            throw new InvalidOperationException($"Cannot load '{description.Name}' while '{mBuilding.Name}' is being built.");
        }
        if (mode == LoadSceneMode.Single)
        {
            // With A, B and C loaded and A active, this raises ActiveSceneChanged for B and then C
            // before the new scene gets its turn. It all happens before the builder runs, so a
            // failed build does not bring the old scenes back.
            foreach (var old in mLoaded.ToArray())
            {
                Unload(old);
            }
        }
        var scene = new Scene(description.Name, description.Path, mNextHandle++);
        mLoaded.Add(scene);
        mBuilding = scene;
        try
        {
            description.Build(scene);
        }
        catch
        {
            // A half-built scene must not stay listed as loading, nor keep the objects it made.
            mLoaded.Remove(scene);
            foreach (var root in scene.Roots.ToArray())
            {
                root.GameObject.DestroyNow();
            }
            throw;
        }
        finally
        {
            mBuilding = null;
        }
        scene.IsLoaded = true;
        // IsLoaded is already true here, so hooks woken by this call may activate the scene or
        // move objects into it.
        GameObject.RefreshActivation(scene.GetRootGameObjects());
        if (mActive is null || mode == LoadSceneMode.Single)
        {
            SetActive(scene);
        }
        LoadCount++;
        SceneLoaded?.Invoke(scene, mode);
        mLoop.OnSceneLoaded();
        return scene;
    }

    public bool Unload(Scene scene)
    {
        // Removing the scene first makes a repeated call from a destroy hook return false.
        if (!mLoaded.Remove(scene))
        {
            return false;
        }
        foreach (var root in scene.Roots.ToArray())
        {
            root.GameObject.DestroyNow();
        }
        scene.IsLoaded = false;
        if (mActive == scene)
        {
            // Cleared before the successor is chosen, so handlers get null as the previous scene,
            // not the unloaded one.
            mActive = null;
            if (mLoaded.Count > 0)
            {
                SetActive(mLoaded[0]);
            }
        }
        SceneUnloaded?.Invoke(scene);
        return true;
    }

    public bool SetActive(Scene scene)
    {
        // Both tests are needed: a scene under construction is listed but not yet loaded, and the
        // persistent scene is loaded but not listed.
        if (!scene.IsLoaded || !mLoaded.Contains(scene))
        {
            return false;
        }
        if (mActive == scene)
        {
            return true;
        }
        var previous = mActive;
        mActive = scene;
        ActiveSceneChanged?.Invoke(previous, scene);
        return true;
    }

    public Scene? GetByName(string name)
    {
        foreach (var scene in mLoaded)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }
        return null;
    }

    /// <summary>
    /// Unload cannot reach these objects, so they need their own way out; the persistent scene
    /// itself stays usable.
    /// </summary>
    public void DestroyPersistent()
    {
        foreach (var root in mPersistent.Roots.ToArray())
        {
            root.GameObject.DestroyNow();
        }
    }

    public void MoveToPersistent(GameObject root) => root.MoveRootToScene(mPersistent);

    public void MoveToScene(GameObject root, Scene scene)
    {
        if (!scene.IsLoaded)
        {
            throw new ArgumentException($"The scene '{scene.Name}' is not loaded.", nameof(scene));
        }
        root.MoveRootToScene(scene);
    }
}
