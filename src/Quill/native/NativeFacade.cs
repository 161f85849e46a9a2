using Engine;
using Engine.Java;
using LuaBridge;
using Quill.Logging;

namespace Quill;

/// <summary>
/// The scripts' way to the Java side: requests become static calls of "com.marlow.hall.sdk.SdkFacade"
/// (answers come back through the <see cref="NativeMessageListener"/> on the same object), and the
/// device identifiers are read from it. Nothing here throws at a script: failures are logged.
/// </summary>
[LuaExport]
public sealed class NativeFacade : Behaviour
{
    const string WECHAT_PACKAGE = "com.tencent.mm";

    NativeMessageListener? mListener;

    /// <summary>The last facade created.</summary>
    public static NativeFacade? Instance { get; private set; }

    readonly string mAndroidClassName;
    static readonly Log mLog = LogManager.GetLogger(typeof(NativeFacade));
    JavaClass? mNative;

    public NativeFacade() => mAndroidClassName = "com.marlow.hall.sdk.SdkFacade";

    /// <summary>Whether WeChat is installed.</summary>
    public bool wechat_installed => checkIfPackageInstalled(WECHAT_PACKAGE);

    /// <summary>Opens the Java class on first use, then hands the script's handler table to the listener.</summary>
    public void Init(LuaTable handler)
    {
        mNative ??= new JavaClass(mAndroidClassName);
        Listener().Init(handler);
    }

    /// <summary>Sends one request: the static method <paramref name="method"/> with the JSON text <paramref name="args"/>.</summary>
    public void Call(string method, string? args)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(method);
            var native = mNative ?? throw new InvalidOperationException("the facade was not initialised (Init)");
            native.CallStatic(method, args);
        }
        catch (Exception exception)
        {
            mLog.ErrorFormat("调用原生方法失败：{0} {1} {2}", method, NativeLogText.Mask(args), exception.Message);
        }
    }

    /// <summary>Detaches the listener's handler.</summary>
    public void Clear() => Listener().Clear();

    public string get_imei() => Identifier("getImei");

    public string get_android_id() => Identifier("getAndroidId");

    public string get_mac() => Identifier("getMac");

    public string get_machine_code() => Identifier("getMachineCode");

    /// <summary>Whether the device has a launch intent for the package; false when that cannot be asked.</summary>
    public static bool checkIfPackageInstalled(string bundleId)
    {
        mLog.Info("检测安装包" + bundleId + "安装状态");
        try
        {
            var activity = new JavaClass(JavaActivity.PLAYER_CLASS).GetStatic<JavaObject>(JavaActivity.CURRENT_ACTIVITY_FIELD)
                ?? throw new JavaException("no current activity");
            var packageManager = activity.Call<JavaObject>("getPackageManager");
            return packageManager.Call<JavaObject?>("getLaunchIntentForPackage", bundleId) is not null;
        }
        catch (Exception exception)
        {
            mLog.WarnFormat("检测安装包{0}安装状态失败:{1}", bundleId, exception.Message);
            return false;
        }
    }

    public static void init(string? args) => mLog.Debug("[NativeFacade]init:" + NativeLogText.Mask(args));

    public static void postInit(string? args) => mLog.Debug("[NativeFacade]postInit:" + NativeLogText.Mask(args));

    public static void pay(string? args) => mLog.Debug("[NativeFacade]pay:" + NativeLogText.Mask(args));

    public static void login(string? args) => mLog.Debug("[NativeFacade]login:" + NativeLogText.Mask(args));

    protected override void Awake()
    {
        Instance = this;
        mListener = GetComponent<NativeMessageListener>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    NativeMessageListener Listener() =>
        mListener ?? throw new InvalidOperationException($"NativeFacade on {GameObject.Name}: no NativeMessageListener on the same object.");

    string Identifier(string method)
    {
        try
        {
            return mNative?.CallStatic<string>(method) ?? "";
        }
        catch (Exception exception)
        {
            mLog.Warn($"[NativeFacade]{method} failed: {exception.Message}");
            return "";
        }
    }
}
