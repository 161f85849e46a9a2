using Engine;
using Engine.Java;
using Quill.Platform.Desktop;
using Quill.Tests.Support;

namespace Quill.Tests.Native;

[Collection(GlobalStateCollection.NAME)]
public sealed class DesktopJavaSideTests : IDisposable
{
    readonly TempTree mTemp = new();

    public void Dispose() => mTemp.Dispose();

    /// <summary>
    /// Writes the JSON into the host's own data directory and loads it from there, so the real
    /// parser is exercised. The optional adjust step changes the loaded settings, for instance to
    /// swap the opener; without it they are used as loaded.
    /// </summary>
    NativeBridgeHost HostWith(string settingsJson, Func<DesktopNativeSettings, DesktopNativeSettings>? adjust = null) => new(data =>
    {
        File.WriteAllText(Path.Combine(data, DesktopNativeSettings.FILE_NAME), settingsJson);
        var settings = DesktopNativeSettings.Load(data);
        return adjust?.Invoke(settings) ?? settings;
    });

    /// <summary>
    /// A property and not a field, so a new class handle is made on each use and none is carried
    /// from one host's Java runtime to the next.
    /// </summary>
    static JavaClass AppUtility => new(DesktopJavaSide.APP_UTILITY_CLASS);

    [Fact]
    public void Device_identifiers_survive_a_restart_and_differ_between_data_directories()
    {
        var first = DeviceIdentity.Load(mTemp.Combine("a"));
        var again = DeviceIdentity.Load(mTemp.Combine("a"));
        var other = DeviceIdentity.Load(mTemp.Combine("b"));

        Assert.Equal((first.Imei, first.AndroidId, first.Mac, first.MachineCode), (again.Imei, again.AndroidId, again.Mac, again.MachineCode));
        Assert.NotEqual(first.MachineCode, other.MachineCode);
        // An IMEI ends in a Luhn check digit, so the weighted sum of its digits must be a multiple
        // of 10.
        Assert.Equal(0, LuhnSum(first.Imei) % 10);
        Assert.DoesNotContain(Environment.UserName, File.ReadAllText(mTemp.Combine("a/device_id")));
    }

    [Fact]
    public void Device_identifiers_are_empty_when_the_id_cannot_be_stored_and_a_damaged_id_is_replaced()
    {
        // A one-byte file occupies the place of the data directory, so no id file can be created
        // below it.
        var blocked = mTemp.Write("blocked", [1]);
        using (var console = new ConsoleCapture())
        {
            var identity = DeviceIdentity.Load(blocked);
            Assert.Equal(("", "", "", ""), (identity.Imei, identity.AndroidId, identity.Mac, identity.MachineCode));
            Assert.Contains(console.Messages(LogType.Warning), m => m.Contains(blocked));
        }

        // An id that is not hex is not kept: a new one is generated and written back. The file
        // holds it as 32 lower-case hex digits, while the machine code shows 32 upper-case ones.
        mTemp.Write("damaged/device_id", "not hex"u8.ToArray());
        Assert.Matches("^[0-9A-F]{32}$", DeviceIdentity.Load(mTemp.Combine("damaged")).MachineCode);
        Assert.Matches("^[0-9a-f]{32}$", File.ReadAllText(mTemp.Combine("damaged/device_id")));
    }

    [Fact]
    public void Device_identifiers_read_through_the_facade_survive_a_restart_and_are_empty_where_the_id_cannot_be_stored()
    {
        string[] Identifiers(string dataDirectory)
        {
            // The callback ignores the host's own temporary directory and loads from the given
            // one. The host's directory is deleted on dispose, so only a directory outside it can
            // show that identifiers outlive a restart.
            using var host = new NativeBridgeHost(_ => DesktopNativeSettings.Load(dataDirectory));
            return ((string)host.Script.Run("""
                local facade = Quill.NativeFacade.Instance
                facade:Init(handler)
                return table.concat({ facade:get_imei(), facade:get_android_id(), facade:get_mac(), facade:get_machine_code() }, "|")
                """)!).Split('|');
        }

        var first = Identifiers(mTemp.Combine("data"));
        Assert.All(first, id => Assert.NotEqual("", id));
        Assert.Equal(first, Identifiers(mTemp.Combine("data")));
        Assert.NotEqual(first, Identifiers(mTemp.Combine("other")));
        // A data directory that is a file cannot hold the id: every identifier is empty, nothing throws.
        Assert.Equal(["", "", "", ""], Identifiers(mTemp.Write("blocked", [1])));
    }

    [Fact]
    public void Installed_apps_come_from_the_settings_file()
    {
        using var host = HostWith("""{"installed_apps":["com.tencent.mm"],"auto_rotation":false}""");
        using var console = new ConsoleCapture();

        Assert.Equal(true, host.Script.Run("return Quill.NativeFacade.Instance.wechat_installed"));
        Assert.False(NativeFacade.checkIfPackageInstalled("com.other.app"));
        Assert.True(AppUtility.CallStatic<bool>("isAppInstalled", "com.tencent.mm"));
        Assert.False(AppUtility.CallStatic<bool>("isAppInstalled", "com.other.app"));
        AppUtility.CallStatic("startActivity", "com.other.app");
        Assert.Contains(console.Messages(LogType.Warning), m => m.Contains("startActivity com.other.app: not installed"));
    }

    /// <summary>
    /// One row per kind of damage: a wrong type, an empty name, a number out of range (camera_fps
    /// 0, camera_rotation 45) and JSON that breaks off. The second column is the word the error
    /// must contain, which is the field name or, for broken JSON, "unreadable".
    /// </summary>
    [Theory]
    [InlineData("""{"installed_apps":"com.tencent.mm"}""", "installed_apps")]
    [InlineData("""{"auto_rotation":"yes"}""", "auto_rotation")]
    [InlineData("""{"pictures_dir":3}""", "pictures_dir")]
    [InlineData("""{"camera":""}""", "camera")]
    [InlineData("""{"camera_fps":0}""", "camera_fps")]
    [InlineData("""{"camera_rotation":45}""", "camera_rotation")]
    [InlineData("""{"camera_mirrored":1}""", "camera_mirrored")]
    [InlineData("""{"installed_apps":[""", "unreadable")]
    public void A_damaged_settings_file_is_reported_by_file_and_field_and_the_defaults_stand(string json, string named)
    {
        // The capture must open before the host, because the settings are loaded, and their errors
        // logged, inside the host's constructor.
        using var console = new ConsoleCapture();
        using var host = HostWith(json);
        Assert.Contains(console.Messages(LogType.Error), m => m.Contains(DesktopNativeSettings.FILE_NAME) && m.Contains(named));
        // The default is an empty app list, so the name given as a plain string in the first row
        // must not count as installed.
        Assert.False(AppUtility.CallStatic<bool>("isAppInstalled", "com.tencent.mm"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("rm -rf ~; https://example.com")]
    [InlineData("")]
    [InlineData(null)]
    public void OpenUrl_refuses_anything_but_web_addresses(string? url)
    {
        var record = mTemp.Combine("opened");
        using var host = HostWith("{}", s => RecordingOpener.Settings(s, mTemp, record));
        using var console = new ConsoleCapture();

        AppUtility.CallStatic("openUrl", url);
        Assert.Contains(console.Messages(LogType.Warning), m => m.Contains("openUrl refused"));
        Assert.False(File.Exists(record));
    }

    [Fact]
    public void OpenUrl_hands_a_web_address_to_the_opener_as_its_only_argument()
    {
        var record = mTemp.Combine("opened");
        using var host = HostWith("{}", s => RecordingOpener.Settings(s, mTemp, record));

        // The address holds characters a shell would act on. They must arrive in one argument: the
        // recorded count is 1, and only the space is changed, to %20.
        AppUtility.CallStatic("openUrl", "https://example.com/pay?a=1&b=$(touch x);c");
        var lines = RecordingOpener.WaitForLines(record);
        Assert.Equal(["1", "https://example.com/pay?a=1&b=$(touch%20x);c"], lines);
    }

    [Fact]
    public void Clipboard_calls_go_to_the_platform_clipboard()
    {
        using var host = HostWith("{}");
        AppUtility.CallStatic("setClipboardText", "房间号 8848");
        Assert.Equal("房间号 8848", Clipboard.Text);
        // Writing to the platform clipboard directly shows that the Java side reads it afresh and
        // does not return its own last text.
        Clipboard.Text = "copied elsewhere";
        Assert.Equal("copied elsewhere", AppUtility.CallStatic<string>("getClipboardText"));
    }

    [Fact]
    public void Photo_and_camera_answer_with_the_newest_picture_of_the_pictures_folder()
    {
        var pictures = mTemp.Combine("pictures");
        using var host = HostWith($$"""{"pictures_dir":"{{pictures}}"}""");
        host.Script.Run("Quill.NativeFacade.Instance:Init(handler)");
        // No picture exists yet, so the request is still answered, with code 2. This answer stays
        // at index 0 of the received list, and the later ones follow at 1 and 2.
        AppUtility.CallStatic("startPhoto");
        host.StepPastAnswers();
        Assert.Contains("\"code\":2", Assert.Single(host.Received));

        var picture = mTemp.Write("camera-roll/p.png", [0x89, 0x50, 0x4E, 0x47]);
        // UpdateAlbum copies the file into the pictures folder under its own name, which is where
        // the photo answer below finds p.png. A missing source gives false.
        Assert.True(AppUtility.CallStatic<bool>("UpdateAlbum", picture));
        Assert.False(AppUtility.CallStatic<bool>("UpdateAlbum", mTemp.Combine("missing.png")));
        var shot = mTemp.Combine("shots/shot.png");
        AppUtility.CallStatic("startPhoto");
        AppUtility.CallStatic("startCamera", shot);
        host.StepPastAnswers();

        // The path is looked up in raw JSON text, where a backslash is written doubled.
        Assert.Contains(Path.Combine(pictures, "p.png").Replace("\\", "\\\\"), host.Received[1]);
        Assert.Contains("startCamera", host.Received[2]);
        Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(shot));
    }

    [Fact]
    public void The_camera_setting_names_the_pictures_of_the_one_camera_and_without_it_there_is_none()
    {
        // The host is built by hand here because the pictures must be in place under the data
        // directory before the settings are loaded; the relative folder "shots" is resolved
        // against that directory.
        using (var host = new NativeBridgeHost(data =>
        {
            File.WriteAllText(Path.Combine(data, DesktopNativeSettings.FILE_NAME), """{"camera":"shots","camera_rotation":90,"camera_mirrored":true}""");
            Directory.CreateDirectory(Path.Combine(data, "shots"));
            File.WriteAllBytes(Path.Combine(data, "shots", "a.png"), QrPictures.NoCode(64, 32));
            return DesktopNativeSettings.Load(data);
        }))
        {
            Assert.Equal([PictureCamera.DEVICE_NAME], WebCamTexture.Devices.Select(d => d.Name));
            var camera = new WebCamTexture(PictureCamera.DEVICE_NAME);
            camera.Play();
            host.Script.Step();
            // The rotation is reported beside the size and not applied to it: a 64 by 32 picture
            // at 90 degrees still reads as 64 wide and 32 high.
            Assert.Equal((64, 32, 90, true), (camera.Width, camera.Height, camera.VideoRotationAngle, camera.VideoVerticallyMirrored));
        }
        // The first host is disposed by now, so this one shows that the device list follows the
        // installed settings and does not keep the earlier camera.
        using (HostWith("{}"))
        {
            Assert.Empty(WebCamTexture.Devices);
            Assert.Throws<InvalidOperationException>(() => new WebCamTexture(PictureCamera.DEVICE_NAME).Play());
        }
    }

    /// <summary>
    /// Counts from the right, where index 0 is the check digit. Digits at odd indexes are doubled,
    /// and a result above 9 is reduced by 9, so 7 becomes 14 and then 5. For "18" the sum is 8 + 2
    /// = 10, which passes. The input must consist of digits only.
    /// </summary>
    static int LuhnSum(string digits) => digits.Reverse().Select((c, i) =>
    {
        var d = (c - '0') * (i % 2 == 1 ? 2 : 1);
        return d > 9 ? d - 9 : d;
    }).Sum();
}
