/*
 * Drives the application utilities from Lua and checks what arrives on the desktop Java side. The
 * constructor builds a NativeBridgeHost whose settings list one installed app and replace the
 * web-address opener with a recording one that writes to a file. Scripts then call either the
 * framework utility or the hall implementation, and the results show up as return values,
 * clipboard text, console lines, the opener's file or messages in the host's received list.
 * Messages from the Java side arrive only after Init has set a handler and StepPastAnswers has run
 * past the answer delay.
 */
using Engine;
using Engine.Java;
using Quill.Platform.Desktop;
using Quill.Tests.Support;

namespace Quill.Tests.Native;

[Collection(GlobalStateCollection.NAME)]
public sealed class AppUtilityTests : IDisposable
{
    readonly TempTree mTemp = new();
    readonly string mOpened;
    readonly NativeBridgeHost mHost;

    public AppUtilityTests()
    {
        // This path must be set before the host is created, because the host's constructor runs
        // the settings callback at once and the callback reads it.
        mOpened = mTemp.Combine("opened");
        mHost = new NativeBridgeHost(data =>
        {
            // The file has to exist before Load reads the same directory; only the opener is then
            // swapped on the loaded settings.
            File.WriteAllText(Path.Combine(data, DesktopNativeSettings.FILE_NAME), """{"installed_apps":["com.tencent.mm"]}""");
            return RecordingOpener.Settings(DesktopNativeSettings.Load(data), mTemp, mOpened);
        });
    }

    public void Dispose()
    {
        mHost.Dispose();
        mTemp.Dispose();
    }

    object? Run(string script) => mHost.Script.Run(script);

    [Fact]
    public void Framework_operations_reach_the_desktop_java_side_from_scripts()
    {
        // Install and Start have no return value to check, so the capture is opened before the
        // script runs and their log lines serve as evidence.
        using var console = new ConsoleCapture();
        Run("""
            local util = Quill.Utilities.AppUtility
            util.SetClipboardText("邀请码 42")
            util.Install("/tmp/update.apk")
            util.Start("com.tencent.mm")
            """);
        Assert.Equal("邀请码 42", Clipboard.Text);
        Assert.Equal("邀请码 42", Run("return Quill.Utilities.AppUtility.Implement:GetClipboardText()"));
        Assert.Equal(true, Run("""return Quill.Utilities.AppUtility.IsInstalled("com.tencent.mm")"""));
        Assert.Equal(false, Run("""return Quill.Utilities.AppUtility.IsInstalled("com.other")"""));
        Assert.Contains(console.Messages(LogType.Log), m => m.Contains("install /tmp/update.apk"));
        Assert.Contains(console.Messages(LogType.Log), m => m.Contains("startActivity com.tencent.mm"));
    }

    /// <summary>
    /// The third address has a colon, but the text before it contains spaces and a slash, so it
    /// counts as having no scheme and not as an unknown one.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(document.cookie)", "scheme \"javascript\"")]
    [InlineData("file:///etc/passwd", "scheme \"file\"")]
    [InlineData("xdg-open /etc/passwd; https://example.com", "no scheme")]
    public void OpenUrl_from_a_script_refuses_other_schemes_with_a_log_line_and_starts_nothing(string url, string named)
    {
        using var console = new ConsoleCapture();
        // The address travels as a Lua global, so its characters need no escaping inside the
        // script source.
        mHost.Script.Env.SetGlobal("url", url);
        Run("Quill.Utilities.AppUtility.OpenUrl(url)");

        var refusal = Assert.Single(console.Messages(LogType.Warning), m => m.Contains("openUrl refused"));
        Assert.Contains(named, refusal);
        Assert.False(File.Exists(mOpened));
    }

    [Fact]
    public void OpenUrl_from_a_script_hands_a_web_address_to_the_opener()
    {
        Run("""Quill.Utilities.AppUtility.OpenUrl("https://example.com/活动?id=7")""");
        // The recorded lines are the argument count and then the argument. AbsoluteUri
        // percent-encodes the non-ASCII path, so 活动 is expected as %E6%B4%BB%E5%8A%A8. The opener
        // writes its file in its own time, hence the wait.
        Assert.Equal(["1", new Uri("https://example.com/活动?id=7").AbsoluteUri], RecordingOpener.WaitForLines(mOpened));
    }

    [Fact]
    public void An_empty_clipboard_text_leaves_the_clipboard_alone()
    {
        Clipboard.Text = "kept";
        // Both the empty string and nil must be ignored; were either one written through, the
        // seeded text would be lost.
        Run("""Quill.Utilities.AppUtility.SetClipboardText("") Quill.Utilities.AppUtility.SetClipboardText(nil)""");
        Assert.Equal("kept", Clipboard.Text);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Auto_rotation_is_on_exactly_when_the_setting_is_one(int setting, bool expected)
    {
        JavaActivity.SetSystemSetting("accelerometer_rotation", setting);
        Assert.Equal(expected, Run("return Quill.Utilities.AppUtility.IsAutoRotationOn()"));
    }

    [Fact]
    public void A_missing_rotation_setting_reaches_the_script_as_an_error()
    {
        // Null stands for an absent setting, which is different from 0: zero answers false,
        // absence raises an error. The script catches it with pcall and returns "false" followed
        // by the error text.
        JavaActivity.SetSystemSetting("accelerometer_rotation", null);
        var error = (string)Run("local ok, e = pcall(Quill.Utilities.AppUtility.IsAutoRotationOn) return tostring(ok) .. ' ' .. tostring(e)")!;
        Assert.StartsWith("false", error);
        Assert.Contains("SettingNotFoundException", error);
    }

    [Fact]
    public void The_hall_implementation_answers_fixed_values_and_forwards_pictures()
    {
        Run("Quill.NativeFacade.Instance:Init(handler)");
        // This property answers false even though com.tencent.mm is in the installed list and
        // IsInstalled, a few lines on, answers true for it. The empty machine codes likewise
        // differ from the facade's, which is filled once Init has run.
        Assert.Equal(false, Run("return Marlow.Hall.Utilities.AppUtility.Instance.IsWeChatInstalled"));
        Assert.Equal("", Run("return Marlow.Hall.Utilities.AppUtility.Instance:GetMachineCode()"));
        Assert.Equal("", Run("return Marlow.Hall.Utilities.AppUtility.Instance:GetOldMachineCode()"));
        Assert.NotEqual("", mHost.Facade.get_machine_code());
        Assert.Equal(true, Run("return Marlow.Hall.Utilities.AppUtility.Instance:IsInstalled('com.tencent.mm')"));

        // Only OpenPhoto leads to a message; the four calls before it must stay silent, which the
        // single received entry below proves.
        Run("""
            local hall = Marlow.Hall.Utilities.AppUtility.Instance
            hall:PickImage("{}") hall:RequestPermissions("{}") hall:StartRecordScreen("{}") hall:StopRecordScreen("{}")
            hall:OpenPhoto()
            """);
        Assert.Equal(false, Run("return Marlow.Hall.Utilities.AppUtility.Instance:UpdataAlbum('/no/such/picture.png')"));
        mHost.StepPastAnswers();
        Assert.Contains("\"event\":\"startPhoto\"", Assert.Single(mHost.Received));
    }

    [Fact]
    public void The_hall_implementation_adds_a_picture_to_the_album_and_takes_one_with_the_camera()
    {
        var picture = mTemp.Write("downloads/room.png", QrPictures.NoCode(8, 8));
        var shot = mTemp.Combine("shots/shot.png");
        mHost.Script.Env.SetGlobal("picture", picture);
        mHost.Script.Env.SetGlobal("shot", shot);
        Run("Quill.NativeFacade.Instance:Init(handler)");

        // The album must be filled first, because the camera takes its shot from the pictures
        // folder: the shot ends up byte for byte equal to the picture added here.
        Assert.Equal(true, Run("return Marlow.Hall.Utilities.AppUtility.Instance:UpdataAlbum(picture)"));
        Run("Marlow.Hall.Utilities.AppUtility.Instance:OpenCamera(shot)");
        mHost.StepPastAnswers();

        var answer = System.Text.Json.JsonDocument.Parse(Assert.Single(mHost.Received)).RootElement;
        // Comparing one tuple checks event, code and path together; the answer carries the path
        // the script asked for, not that of the source picture.
        Assert.Equal(("startCamera", 0, shot), (answer.GetProperty("event").GetString(), answer.GetProperty("code").GetInt32(),
            answer.GetProperty("data").GetProperty("path").GetString()));
        Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(shot));
    }
}
