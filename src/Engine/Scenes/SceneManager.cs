namespace Engine;

/// <summary>Loading, unloading and lookup of the running engine's scenes.</summary>
public static class SceneManager
{
    static SceneRegistry Scenes => EngineLoop.Require().Scenes;

    /// <summary>Raised after a scene has loaded and its objects have woken.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Scenes.SceneUnloaded += value;
        remove => Scenes.SceneUnloaded -= value;
    }

    public static event Action<Scene?, Scene>? ActiveSceneChanged
    {
        add => Scenes.ActiveSceneChanged += value;
        remove => Scenes.ActiveSceneChanged -= value;
    }

    /// <summary>Loaded scenes, objects surviving scene changes not counted.</summary>
    public static int SceneCount => Scenes.Loaded.Count;

    public static Scene GetSceneAt(int index) => Scenes.Loaded[index];

    /// <summary>The scene new objects go to; null before any scene exists.</summary>
    public static Scene? GetActiveScene() => Scenes.Active;

    public static bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Scenes.SetActive(scene);
    }

    public static Scene? GetSceneByName(string name) => Scenes.GetByName(name);

    /// <summary>Creates an empty loaded scene beside the others.</summary>
    public static Scene CreateScene(string name) => Scenes.CreateScene(name);

    /// <summary>Makes a description loadable by its name.</summary>
    public static void Register(SceneDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        Scenes.Register(description);
    }

    public static bool Unregister(string name) => Scenes.Unregister(name);

    public static bool CanLoad(string name) => Scenes.FindDescription(name) is not null;

    /// <summary>Loads a registered scene now; its objects are awake when this returns.</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.Load(Describe(name), mode);

    public static Scene LoadScene(SceneDescription description, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(description);
        return Scenes.Load(description, mode);
    }

    /// <summary>Loads a registered scene at the start of the next frame.</summary>
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(Describe(name), mode);

    public static SceneOperation LoadSceneAsync(SceneDescription description, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(description);
        var scenes = Scenes;
        var operation = new SceneOperation(() => scenes.Load(description, mode));
        EngineLoop.Require().QueueSceneOperation(operation);
        return operation;
    }

    /// <summary>Unloads a scene now, destroying its objects; false when it was not loaded.</summary>
    public static bool UnloadScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Scenes.Unload(scene);
    }

    /// <summary>Unloads a scene at the start of the next frame.</summary>
    public static SceneOperation UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var scenes = Scenes;
        var operation = new SceneOperation(() =>
        {
            scenes.Unload(scene);
            return scene;
        });
        EngineLoop.Require().QueueSceneOperation(operation);
        return operation;
    }

    public static void MoveGameObjectToScene(GameObject gameObject, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        ArgumentNullException.ThrowIfNull(scene);
        Scenes.MoveToScene(gameObject, scene);
    }

    static SceneDescription Describe(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Scenes.FindDescription(name) ?? throw new ArgumentException($"Scene '{name}' couldn't be loaded because it has not been registered.", nameof(name));
    }
}
