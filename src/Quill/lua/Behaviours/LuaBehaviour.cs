using Engine;
using LuaBridge;
using Quill.Pooling;

namespace Quill.LuaExtensions;

/// <summary>
/// Binds a scene object to one script table: on coming alive it requires <see cref="LuaFilePath"/>, asks the
/// module's "new" for an instance, gives it "transform", "gameObject" and "behaviour", injects the scene-data
/// fields, and from then on calls the table's same-named functions at the engine's lifecycle moments. A
/// reload of its script module destroys the whole object.
/// </summary>
[LuaExport]
public class LuaBehaviour : Behaviour, ISerializationCallbackReceiver, IWrittenFieldsCheck
{
    static readonly PoolableObjectPool<FunctionCache> mFunctionCachePool = new();

    List<LuaFieldPair>? mFieldList;
    Dictionary<string, LuaFieldPair>? mFields;
    List<LuaFieldPair>? mFieldsSource;
    FunctionCache? mFunctionCache;
    LuaFunction? mUpdate;
    LuaFunction? mLateUpdate;
    LuaFunction? mFixedUpdate;
    bool mIsInitialized;
    ILuaModule? mSubscribed;
    int mBoundInstanceId;

    [ThreadStatic]
    static string? mPathOfNext;

    public LuaBehaviour()
    {
        if (mPathOfNext is { } path)
        {
            LuaFilePath = path;
            mPathOfNext = null;
        }
        // Unbound, nothing is called each frame; binding lists the hooks the table has.
        ListFrameHooks(false, false, false);
    }

    /// <summary>Adds a behaviour whose script path is set before the engine enables it (adding to an active object enables it at once).</summary>
    internal static LuaBehaviour AddTo(GameObject obj, string scriptPath) => AddTo<LuaBehaviour>(obj, scriptPath);

    internal static T AddTo<T>(GameObject obj, string scriptPath) where T : LuaBehaviour
    {
        mPathOfNext = scriptPath;
        try
        {
            return obj.AddComponent<T>();
        }
        finally
        {
            mPathOfNext = null;
        }
    }

    /// <summary>Scene data: inject <see cref="Fields"/> into the table while binding.</summary>
    public bool AutoInject { get; set; }

    /// <summary>Scene data: the named values of this behaviour.</summary>
    public List<LuaFieldPair>? Fields
    {
        get => mFieldList;
        set
        {
            mFieldList = value;
            mFields = null;
        }
    }

    /// <summary>The module name of the script, dotted as for require.</summary>
    public string LuaFilePath { get; set; } = "";

    /// <summary>The bound instance table, or null.</summary>
    public LuaTable? LuaTable { get; private set; }

    /// <summary>The module this behaviour requires its script through and whose reload destroys it.</summary>
    [LuaHide]
    protected virtual ILuaModule? ScriptModule => ScriptModules.Current();

    /// <summary>Binds once; true when a table is bound. A failed binding is not retried.</summary>
    public bool Initialize()
    {
        ForgetCopiedBinding();
        if (mIsInitialized)
        {
            return LuaTable is not null;
        }
        mIsInitialized = true;
        mBoundInstanceId = InstanceId;
        LuaTable ??= BehaviourTables.Create(ScriptModule, LuaFilePath, this);
        if (LuaTable is null)
        {
            return false;
        }
        var table = LuaTable!;
        mFunctionCache = mFunctionCachePool.Get();
        mFunctionCache.LuaTable = table;
        table.Set(ScriptNames.TRANSFORM, Transform);
        table.Set(ScriptNames.GAME_OBJECT, GameObject);
        table.Set(ScriptNames.BEHAVIOUR, this);
        if (AutoInject)
        {
            LuaFields.Inject(table, mFieldList);
        }
        // The per-frame functions are held directly: a frame of many behaviours pays no lookup per call.
        mUpdate = mFunctionCache.Lookup(ScriptNames.UPDATE);
        mLateUpdate = mFunctionCache.Lookup(ScriptNames.LATE_UPDATE);
        mFixedUpdate = mFunctionCache.Lookup(ScriptNames.FIXED_UPDATE);
        ListFrameHooks(mUpdate is not null, mLateUpdate is not null, mFixedUpdate is not null);
        mFunctionCache.Action(ScriptNames.AWAKE);
        if (GameObject.ActiveInHierarchy)
        {
            mFunctionCache.Action(ScriptNames.ON_ENABLE);
        }
        Subscribe();
        return true;
    }

    /// <summary>The table of the object's first behaviour, bound first if needed; null when the object has none.</summary>
    public static LuaTable? GetTable(GameObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var behaviour = sceneObject.GetComponent<LuaBehaviour>();
        if (behaviour is null)
        {
            return null;
        }
        behaviour.Initialize();
        return behaviour.LuaTable;
    }

    public bool GetBooleanField(string name) => Pair(name) is { } p && p.V2 != 0f;

    public float GetNumberField(string name) => Pair(name)?.V2 ?? 0f;

    public string? GetStringField(string name) => Pair(name)?.V1;

    /// <summary>The pair's object; with a component class name in <paramref name="args"/>, that component of it instead.</summary>
    public EngineObject? GetField(string fieldName, params string[]? args)
    {
        var pair = Pair(fieldName);
        var value = LuaFields.Live(pair?.V);
        if (value is null || args is not { Length: > 0 })
        {
            return value;
        }
        var component = LuaFields.SceneObjectOf(value) is { } go ? LuaFields.ComponentNamed(go, args[0]) : null;
        if (component is null)
        {
            Debug.LogError(string.Format("Can't find component {0} on {1}", args[0], fieldName), value);
        }
        return component;
    }

    /// <summary>For an asset pair the asset when it is a <paramref name="type"/>; otherwise that component of the pair's scene object.</summary>
    public EngineObject? GetField(string fieldName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var pair = Pair(fieldName);
        var value = LuaFields.Live(pair?.V);
        if (pair is null || value is null)
        {
            return null;
        }
        if (pair.T == LuaFieldType.Asset)
        {
            if (type.IsInstanceOfType(value))
            {
                return value;
            }
            Debug.LogError(LuaFields.WrongAssetType(fieldName, GameObject, type, value), this);
            return null;
        }
        var component = LuaFields.SceneObjectOf(value)?.GetComponent(type);
        if (component is null)
        {
            Debug.LogError(string.Format("Can't find component {0} on {1}", type.Name, fieldName), value);
        }
        return component;
    }

    /// <summary>The table of the <see cref="LuaBehaviour"/> on the pair's object, bound first if needed.</summary>
    public LuaTable? GetTableField(string name) => GetField(name, nameof(LuaBehaviour)) is LuaBehaviour b && b.Initialize() ? b.LuaTable : null;

    /// <summary>Target of animation events: the text split at every "," reaches "OnAnimationEvent" as an array of strings.</summary>
    public void LuaAnimationEvent(string? eventContent)
    {
        Initialize();
        if (string.IsNullOrEmpty(eventContent))
        {
            throw new ArgumentException("eventContent", nameof(eventContent));
        }
        mFunctionCache?.Action(ScriptNames.ON_ANIMATION_EVENT, eventContent.Split(','));
    }

    public void OnScrollCellIndex(int index)
    {
        Initialize();
        mFunctionCache?.Action(ScriptNames.ON_SCROLL_CELL_INDEX, index);
    }

    public void OnScrollCellContent(object? content)
    {
        Initialize();
        mFunctionCache?.Action(ScriptNames.ON_SCROLL_CELL_CONTENT, content);
    }

    public void OnScrollCellReturn()
    {
        Initialize();
        mFunctionCache?.Action(ScriptNames.ON_SCROLL_CELL_RETURN);
    }

    public void OnBeforeSerialize()
    {
    }

    /// <summary>Refuses mistakes of written scene data (a document's <see cref="Fields"/>), naming the pair.</summary>
    [LuaHide]
    public void CheckWrittenFields() => LuaFields.Check(mFieldList);

    /// <summary>Rebuilds the name lookup from <see cref="Fields"/>.</summary>
    public void OnAfterDeserialize()
    {
        mFields = BuildLookup(mFieldList);
        mFieldsSource = mFieldList;
    }

    protected override void Awake() => ForgetCopiedBinding();

    protected override void OnEnable()
    {
        if (mIsInitialized)
        {
            mFunctionCache?.Action(ScriptNames.ON_ENABLE);
        }
        else
        {
            Initialize();
        }
    }

    protected override void Start()
    {
        Initialize();
        if (GameObject.ActiveInHierarchy)
        {
            mFunctionCache?.Action(ScriptNames.START);
        }
    }

    protected override void Update() => mUpdate?.Action(LuaTable);

    protected override void LateUpdate() => mLateUpdate?.Action(LuaTable);

    protected override void FixedUpdate() => mFixedUpdate?.Action(LuaTable);

    protected override void OnDisable()
    {
        Initialize();
        mFunctionCache?.Action(ScriptNames.ON_DISABLE);
    }

    protected override void OnDestroy()
    {
        if (mFunctionCache is { } cache)
        {
            try
            {
                if (!cache.LuaTable!.Env.IsDisposed)
                {
                    cache.Action(ScriptNames.ON_DESTROY);
                }
            }
            finally
            {
                Unbind();
            }
        }
        Unsubscribe();
    }

    /// <summary>A copy of a bound object starts with the original's binding in its fields; it binds on its own instead.</summary>
    void ForgetCopiedBinding()
    {
        // Copies redirect references to copied objects, so the binding's owner is remembered by its identifier.
        if (mBoundInstanceId != 0 && mBoundInstanceId != InstanceId)
        {
            mBoundInstanceId = 0;
            mFunctionCache = null;
            mUpdate = mLateUpdate = mFixedUpdate = null;
            LuaTable = null;
            mIsInitialized = false;
            mSubscribed = null;
        }
    }

    void Unbind()
    {
        mUpdate = mLateUpdate = mFixedUpdate = null;
        if (mFunctionCache is { } cache)
        {
            mFunctionCache = null;
            mFunctionCachePool.Put(cache);
        }
        LuaTable?.Dispose();
        LuaTable = null;
        mIsInitialized = false;
        ListFrameHooks(false, false, false);
    }

    void Subscribe()
    {
        if (ScriptModule is { } module)
        {
            mSubscribed = module;
            module.Reloading += OnReloading;
        }
    }

    void Unsubscribe()
    {
        if (mSubscribed is { } module)
        {
            mSubscribed = null;
            module.Reloading -= OnReloading;
        }
    }

    void OnReloading()
    {
        Unsubscribe();
        Destroy(GameObject);
    }

    LuaFieldPair? Pair(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (mFieldList is null)
        {
            return null;
        }
        // Rebuilt for a list it was not built from: set by a script, or the copy a prefab instance got.
        if (mFields is null || !ReferenceEquals(mFieldsSource, mFieldList))
        {
            mFields = BuildLookup(mFieldList);
            mFieldsSource = mFieldList;
        }
        return mFields.GetValueOrDefault(name);
    }

    static Dictionary<string, LuaFieldPair> BuildLookup(List<LuaFieldPair>? fields)
    {
        var lookup = new Dictionary<string, LuaFieldPair>(StringComparer.Ordinal);
        foreach (var pair in fields ?? [])
        {
            if (pair?.K is { } key)
            {
                lookup.TryAdd(key, pair);
            }
        }
        return lookup;
    }
}
