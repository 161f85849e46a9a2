using LuaBridge;
using Quill.Logging;
using Quill.Pooling;

namespace Quill.Loaders;

/// <summary>
/// Base of every loader: completion with finish callbacks, the reference count the pool keeps, and
/// disposal that runs once. Derived loaders begin their work in <see cref="OnStart"/> and report it
/// through <see cref="Finish"/>.
/// </summary>
public abstract class AssetLoaderBase : IAssetLoader, IPoolable
{
    static readonly Log mLog = LogManager.GetLogger(typeof(AssetLoaderBase));

    // Each entry keeps the delegate as given, so removal finds it, and how to call it.
    readonly List<(Delegate Key, AssetLoaderCallback Invoke)> mFinishCallbacks = [];
    internal bool mIsResurrected;
    LoadAssetMode mMode = LoadAssetMode.Sync;
    int mRefCount;
    float mProgress;

    /// <summary>Raised once when the loader is disposed, before it releases what it holds.</summary>
    public event AssetLoaderCallback? Disposing;

    public virtual string? Error { get; set; }

    public bool IsDisposed { get; private set; }

    public virtual bool IsDone { get; set; }

    /// <summary>The error of the last completion is a minor one that was not logged.</summary>
    public bool IsSightlyError { get; private set; }

    public bool IsStarted { get; private set; }

    public virtual float Progress => mProgress;

    public object? Result { get; protected set; }

    public string Uri { get; private set; } = string.Empty;

    public bool IsOk => Error is null;

    public bool IsReadyForDisposal => mRefCount <= 0 && !mIsResurrected;

    public LoadAssetMode Mode
    {
        get => mMode;
        set => mMode = value;
    }

    public int RefCount
    {
        get => mRefCount;
        set
        {
            mRefCount = value;
            if (value < 0)
            {
                mLog.WarnFormat("[{0}]引用计数异常 {1} -> {2}", GetType().Name, Uri, value);
            }
        }
    }

    /// <summary>Begins the load once; on a finished loader it delivers the callbacks added since.</summary>
    public void Start()
    {
        mIsResurrected = false;
        if (IsDone)
        {
            RunFinishCallbacks();
        }
        else if (!IsStarted)
        {
            IsStarted = true;
            OnStart();
        }
    }

    public void AddFinishCallback(AssetLoaderCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        mFinishCallbacks.Add((callback, callback));
    }

    // Generic forms have no script form; scripts use the forms without a type argument.
    [LuaHide]
    public void AddFinishCallback<T>(AssetLoaderCallback<T> callback) where T : AssetLoaderBase
    {
        ArgumentNullException.ThrowIfNull(callback);
        mFinishCallbacks.Add((callback, loader => callback((T)loader)));
    }

    public void RemoveFinishCallback(AssetLoaderCallback callback) => RemoveFirst(callback);

    [LuaHide]
    public void RemoveFinishCallback<T>(AssetLoaderCallback<T> callback) where T : AssetLoaderBase => RemoveFirst(callback);

    /// <summary>Disposes the loader once; a loader still held is disposed too, with a warning unless forced.</summary>
    public void Dispose(bool force)
    {
        if (IsDisposed)
        {
            return;
        }
        if (mRefCount > 0 && !force)
        {
            mLog.WarnFormat("[{0}]正在释放一个引用计数不为0的加载器 ref={1} uri={2}", GetType().Name, mRefCount, Uri);
        }
        mFinishCallbacks.Clear();
        try
        {
            Disposing?.Invoke(this);
            OnDispose();
        }
        catch (Exception e)
        {
            mLog.Error("[" + GetType().Name + "]释放资源异常 " + e.Message + " stack=" + e.StackTrace);
        }
        IsDisposed = true;
    }

    /// <summary>Keeps the loader out of the pool's pending-dispose set until it is started again.</summary>
    public void Resurrect() => mIsResurrected = true;

    public void CreateFromPool(string uri)
    {
        Uri = uri;
        RefCount += 1;
    }

    public void GetFromPool()
    {
        RefCount += 1;
        OnGet();
    }

    public void ReturnToPool()
    {
        RefCount -= 1;
        OnPut();
    }

    public virtual void OnGet()
    {
    }

    public virtual void OnPut()
    {
    }

    /// <summary>Completes the load: records the outcome and runs the finish callbacks.</summary>
    protected void Finish(string? error, object? result, bool isSightlyError = false)
    {
        IsSightlyError = isSightlyError;
        if (error is not null && !isSightlyError)
        {
            mLog.Error("[" + GetType().Name + "]" + Uri + " " + error);
        }
        Error = error;
        Result = result;
        IsDone = true;
        mProgress = 1;
        RunFinishCallbacks();
    }

    /// <summary>Releases what the loader holds; overrides release their own things, then call this.</summary>
    protected virtual void OnDispose()
    {
        Result = null;
        IsDone = false;
    }

    protected virtual void OnStart()
    {
    }

    void RunFinishCallbacks()
    {
        // Walked in place: a throwing callback leaves the rest, and the list, for the caller to see.
        for (var i = 0; i < mFinishCallbacks.Count; i++)
        {
            mFinishCallbacks[i].Invoke(this);
        }
        mFinishCallbacks.Clear();
    }

    void RemoveFirst(Delegate callback)
    {
        var index = mFinishCallbacks.FindIndex(entry => entry.Key.Equals(callback));
        if (index >= 0)
        {
            mFinishCallbacks.RemoveAt(index);
        }
    }
}
