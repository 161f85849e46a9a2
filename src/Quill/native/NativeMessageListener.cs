using Engine;
using LuaBridge;
using Quill.Logging;
using Quill.LuaExtensions;

namespace Quill;

/// <summary>
/// Receives the Java side's messages ("FromNative", sent to this component's object) and hands each
/// to the script function "from_native" of the table given to <see cref="Init"/>; until then they wait.
/// </summary>
[LuaExport]
public sealed class NativeMessageListener : Behaviour
{
    /// <summary>The last listener created.</summary>
    public static NativeMessageListener? Instance { get; private set; }

    static readonly Log mLog = LogManager.GetLogger(typeof(NativeMessageListener));
    LuaTable? mHandler;
    readonly MessageQueueDelivery mPendingMessages = new(mLog, "[NativeMessageListener]处理协议异常 msg={0} error={1} stack={2}");
    LuaFunction? mProcessAction;

    /// <summary>Takes the handler table and its "from_native", then delivers every message that waited.</summary>
    public void Init(LuaTable handler)
    {
        if (handler is null)
        {
            throw new ArgumentNullException(nameof(handler), "NativeMessageListener.Init: the handler table is nil; messages keep waiting for one.");
        }
        Clear();
        mHandler = handler;
        mProcessAction = Functions.Field(handler, ScriptNames.FROM_NATIVE);
        mPendingMessages.Deliver(Current);
    }

    /// <summary>The entry point of the Java side's messages, on the main thread.</summary>
    public void FromNative(string? json)
    {
        mLog.Debug("[NativeMessageListener]FromNative -> " + NativeLogText.Mask(json));
        mPendingMessages.Enqueue(json);
        mPendingMessages.Deliver(Current);
    }

    /// <summary>Detaches the handler; later messages wait for the next <see cref="Init"/>.</summary>
    public void Clear()
    {
        mProcessAction?.Dispose();
        mHandler?.Dispose();
        mProcessAction = null;
        mHandler = null;
    }

    protected override void Awake() => Instance = this;

    (LuaTable?, LuaFunction?) Current() => (mHandler, mProcessAction);

    protected override void OnDestroy()
    {
        Clear();
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
