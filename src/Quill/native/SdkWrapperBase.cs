using Engine;
using LuaBridge;
using Quill.LuaExtensions;

namespace Quill;

/// <summary>
/// Base of the components that wrap an outside service's SDK: the SDK's events reach the script
/// function "from_sdk_wrapper" on the main thread, with the provider's name first. The object
/// survives scene changes, as the SDK behind it does.
/// </summary>
[LuaExport]
public abstract class SdkWrapperBase : Behaviour
{
    /// <summary>The script table's field "config", for derived wrappers.</summary>
    public LuaTable? Config { get; private set; }

    LuaFunction? mHandler;

    /// <summary>The provider's name, passed with every event.</summary>
    public abstract string ProviderName { get; }

    /// <summary>Takes the script's "from_sdk_wrapper" and "config"; without the function the wrapper stays inactive.</summary>
    public void Init(LuaTable sdk)
    {
        if (sdk is null)
        {
            throw new ArgumentNullException(nameof(sdk), $"{GetType().Name}.Init: the SDK table is nil; the wrapper stays inactive.");
        }
        var handler = Functions.Field(sdk, ScriptNames.FROM_SDK_WRAPPER);
        if (handler is null)
        {
            Debug.LogError("找不到事件处理方法：" + ScriptNames.FROM_SDK_WRAPPER, this);
            return;
        }
        Forget();
        mHandler = handler;
        Config = sdk.Get(ScriptNames.CONFIG) switch
        {
            LuaTable table => table,
            var other => Release(other),
        };
        OnInit();
    }

    /// <summary>From any thread: calls the script with the provider's name, the event and its arguments on the main thread.</summary>
    public void SendToGame(string eventName, object? args)
    {
        MainThreadFiber.Execute(() => mHandler?.Action(ProviderName, eventName, args));
    }

    protected virtual void OnDispose() { }

    protected virtual void OnInit() { }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void OnDestroy()
    {
        OnDispose();
        Forget();
    }

    void Forget()
    {
        mHandler?.Dispose();
        Config?.Dispose();
        mHandler = null;
        Config = null;
    }

    static LuaTable? Release(object? value)
    {
        (value as LuaReference)?.Dispose();
        return null;
    }
}
