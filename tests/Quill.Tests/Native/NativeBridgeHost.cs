using Engine;
using Engine.Java;
using Quill.Platform.Desktop;
using Quill.Tests.Lua;
using Quill.Tests.Support;

namespace Quill.Tests.Native;

/// <summary>
/// A script host with the desktop Java side installed over a temporary data directory and the two
/// listener objects the Java side addresses; scripts record what reaches them in the global "received".
/// </summary>
sealed class NativeBridgeHost : IDisposable
{
    readonly TempTree mData = new();

    public NativeBridgeHost(Func<string, DesktopNativeSettings>? settings = null)
    {
        Script = new ScriptHost();
        MainThreadFiber.Initialize();
        JavaRuntime.Reset();
        DesktopJavaSide.Install(settings?.Invoke(mData.Path) ?? DesktopNativeSettings.Load(mData.Path));
        var native = new GameObject(DesktopNativeSettings.NATIVE_LISTENER_OBJECT);
        Listener = native.AddComponent<NativeMessageListener>();
        Facade = native.AddComponent<NativeFacade>();
        Hall = new GameObject(DesktopNativeSettings.HALL_LISTENER_OBJECT).AddComponent<HallListener>();
        Script.Run("""
            received = {}
            handler = {}
            function handler:from_native(json) received[#received + 1] = json end
            function handler:MarlowHall_FromHall(json) received[#received + 1] = "hall " .. json end
            """);
    }

    public ScriptHost Script { get; }

    public NativeFacade Facade { get; }

    public NativeMessageListener Listener { get; }

    public HallListener Hall { get; }

    public string DataDirectory => mData.Path;

    public IReadOnlyList<string> Received =>
        [.. ((string)Script.Run("return table.concat(received, '\\n')")!).Split('\n', StringSplitOptions.RemoveEmptyEntries)];

    /// <summary>Steps past the Java side's answer delay.</summary>
    public void StepPastAnswers() => Script.Step(10, 0.02f);

    public void Dispose()
    {
        Script.Dispose();
        JavaRuntime.Reset();
        mData.Dispose();
    }
}
