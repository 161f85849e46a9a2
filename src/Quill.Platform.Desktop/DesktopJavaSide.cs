using Engine;
using Engine.Java;
using Engine.Web;

namespace Quill.Platform.Desktop;

/// <summary>
/// The desktop's Java side: the classes "com.marlow.hall.sdk.SdkFacade" and "com.marlow.hall.AppUtility"
/// registered with the engine's Java interop, answering as the host application would, with the
/// platform services the Java side brings on a phone: the browser for web views and the ad service.
/// </summary>
public static class DesktopJavaSide
{
    public const string SDK_FACADE_CLASS = "com.marlow.hall.sdk.SdkFacade";
    public const string APP_UTILITY_CLASS = "com.marlow.hall.AppUtility";

    /// <summary>Registers both classes for the given settings and sets the device state they answer from, camera included.</summary>
    public static void Install(DesktopNativeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var identity = DeviceIdentity.Load(settings.DataDirectory);
        var service = new NativeRequestService(identity, settings);
        JavaActivity.InstalledPackages = settings.InstalledApps;
        JavaActivity.SetSystemSetting("accelerometer_rotation", settings.AutoRotation ? 1 : 0);
        var opener = new UrlOpener(settings.UrlOpener);
        JavaRuntime.Register(SdkFacade(identity, service));
        JavaRuntime.Register(AppUtility(settings, service, opener));
        ExternalBrowser.Current = opener;
        DesktopAdManager.Install();
        PictureCamera.Install(settings);
    }

    /// <summary>Reads the settings file of the data directory and installs from it.</summary>
    public static void Install(string dataDirectory) => Install(DesktopNativeSettings.Load(dataDirectory));

    static JavaClassDefinition SdkFacade(DeviceIdentity identity, NativeRequestService service) =>
        new JavaClassDefinition(SDK_FACADE_CLASS)
            .Static("getImei", (Func<string>)(() => identity.Imei))
            .Static("getAndroidId", (Func<string>)(() => identity.AndroidId))
            .Static("getMac", (Func<string>)(() => identity.Mac))
            .Static("getMachineCode", (Func<string>)(() => identity.MachineCode))
            .StaticAnyName(service.Handle);

    static JavaClassDefinition AppUtility(DesktopNativeSettings settings, NativeRequestService service, UrlOpener opener)
    {
        var pictures = new PictureFolder(settings.PicturesDirectory);
        var photos = new PhotoRequests(settings, pictures, service);
        return new JavaClassDefinition(APP_UTILITY_CLASS)
            .Static("getClipboardText", (Func<string>)(() => Clipboard.Text))
            .Static("setClipboardText", (Action<string?>)(text => Clipboard.Text = text ?? ""))
            .Static("install", (Action<string?>)(path => Debug.Log($"[AppUtility] install {path}: the desktop installs no packages.")))
            .Static("isAppInstalled", (Func<string?, bool>)(id => id is not null && JavaActivity.InstalledPackages.Contains(id)))
            .Static("startActivity", (Action<string?>)StartActivity)
            .Static("openUrl", (Action<string?>)(url => opener.Open(url)))
            .Static("startPhoto", (Action)photos.StartPhoto)
            .Static("startCamera", (Action<string?>)photos.StartCamera)
            .Static("UpdateAlbum", (Func<string?, bool>)(path => path is not null && pictures.Add(path)));
    }

    static void StartActivity(string? packageId)
    {
        if (packageId is not null && JavaActivity.InstalledPackages.Contains(packageId))
        {
            Debug.Log($"[AppUtility] startActivity {packageId}: counted as started (the desktop launches no applications).");
            return;
        }
        Debug.LogWarning($"[AppUtility] startActivity {packageId}: not installed.");
    }
}
