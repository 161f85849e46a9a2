using Engine;
using LuaBridge;
using Quill.Logging;
using Quill.LuaExtensions;

namespace Quill;

/// <summary>
/// Receives the messages of the hall's own Java layer ("FromHall", sent to this component's object) and hands each
/// to the script function "MarlowHall_FromHall" of the table given to <see cref="Init"/>; until then they wait.
/// </summary>
[LuaExport]
public sealed class HallListener : Behaviour
{
    /// <summary>The last listener created.</summary>
    public static HallListener? Instance { get; private set; }

    static readonly Log mLogger = LogManager.GetLogger(typeof(HallListener));
    readonly MessageQueueDelivery mPendingMessages = new(mLogger, "[HallListener]处理协议异常 msg={0} error={1} stack={2}");
    LuaFunction? mProgressAction;
    LuaTable? mSdkInterface;

    /// <summary>Takes the handler table and its "MarlowHall_FromHall", then delivers every message that waited.</summary>
    public void Init(LuaTable sdkInterface)
    {
        if (sdkInterface is null)
        {
            throw new ArgumentNullException(nameof(sdkInterface), "HallListener.Init: the handler table is nil; messages keep waiting for one.");
        }
        Clear();
        mSdkInterface = sdkInterface;
        mProgressAction = Functions.Field(sdkInterface, ScriptNames.MARLOW_HALL_FROM_HALL);
        mPendingMessages.Deliver(Current);
    }

    /// <summary>The entry point of the messages of the hall's own Java layer, on the main thread.</summary>
    public void FromHall(string? json)
    {
        mLogger.Debug("[HallListener]FromHall -> " + NativeLogText.Mask(json));
        mPendingMessages.Enqueue(json);
        mPendingMessages.Deliver(Current);
    }

    /// <summary>Detaches the handler; later messages wait for the next <see cref="Init"/>.</summary>
    public void Clear()
    {
        mProgressAction?.Dispose();
        mSdkInterface?.Dispose();
        mProgressAction = null;
        mSdkInterface = null;
    }

    protected override void Awake() => Instance = this;

    (LuaTable?, LuaFunction?) Current() => (mSdkInterface, mProgressAction);

    protected override void OnDestroy()
    {
        Clear();
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
