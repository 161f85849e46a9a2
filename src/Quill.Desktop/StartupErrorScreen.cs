using System.Numerics;
using Engine;
using Engine.UI;

namespace Quill.Desktop;

/// <summary>
/// Shown when the start-up sequence (or a later reload) ends without running scripts: what failed,
/// the checks of the package and the data directory that explain it, and a button that retries
/// with a full reload. Hidden again once the scripts run.
/// </summary>
sealed class StartupErrorScreen : Behaviour
{
    public const string TITLE = "大厅启动失败";
    public const string RETRY = "重试";
    const int SORTING_ORDER = 1000;

    Canvas? mCanvas;
    Text? mMessage;
    string? mShownError;

    /// <summary>Whether the screen is up.</summary>
    public bool IsShown => mCanvas is not null && mCanvas.GameObject.ActiveSelf;

    /// <summary>The text of the message shown, or null.</summary>
    public string? Message => IsShown ? mMessage?.Content : null;

    protected override void LateUpdate()
    {
        var error = Quill.Bootstrap.Instance?.LastError;
        if (error == mShownError)
        {
            return;
        }
        mShownError = error;
        if (error is null)
        {
            mCanvas?.GameObject.SetActive(false);
            return;
        }
        var message = Describe(error);
        Debug.LogError("[Desktop]" + TITLE + "：" + message.Replace('\n', ' '));
        Show(message);
    }

    /// <summary>The reload behind the retry button; a failure stays on the screen with its new reason.</summary>
    public void Retry()
    {
        if (Quill.Bootstrap.Instance is not { } boot)
        {
            return;
        }
        try
        {
            boot.ReloadLua();
        }
        catch (Exception e)
        {
            Debug.LogError("[Desktop]重试失败：" + e.Message);
        }
    }

    static string Describe(string error)
    {
        // The first line says what failed; a script error's search list and the stack stay in the log.
        var lines = new List<string>(StartupChecks.Problems()) { error.Split('\n')[0].TrimEnd() };
        lines.Add("详细信息见日志：" + Path.Combine(Application.TemporaryCachePath, HallLogFile.FILE_NAME));
        return string.Join('\n', lines);
    }

    void Show(string message)
    {
        if (mCanvas is null)
        {
            Build();
        }
        mMessage!.Content = message;
        mCanvas!.GameObject.SetActive(true);
    }

    void Build()
    {
        mCanvas = Screens.NewCanvas("StartupError", SORTING_ORDER);
        var root = mCanvas.Transform;
        Screens.Stretch(Screens.Panel("Background", root, Screens.BACKGROUND).RectTransform);
        var band = Screens.Panel("Band", root, Screens.ACCENT);
        Screens.Place(band.RectTransform, new Vector2(0f, 215f), new Vector2(120f, 6f));
        var title = Screens.Label("Title", root, TITLE, 48);
        Screens.Place(title.RectTransform, new Vector2(0f, 160f), new Vector2(900f, 80f));
        mMessage = Screens.Label("Message", root, "", 22);
        mMessage.Color = Screens.MUTED;
        mMessage.HorizontalOverflow = HorizontalWrapMode.Wrap;
        mMessage.VerticalOverflow = VerticalWrapMode.Truncate;
        Screens.Place(mMessage.RectTransform, new Vector2(0f, 0f), new Vector2(1000f, 220f));
        var retry = Screens.NewButton("Retry", root, RETRY, Screens.ACCENT, Retry);
        Screens.Place((RectTransform)retry.Transform, new Vector2(0f, -180f), new Vector2(240f, 64f));
    }
}
