using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Quill.Platform.Desktop;

/// <summary>
/// The desktop's photo picker, drawn in the window with the engine's UI (the window has no native
/// dialog): a panel over everything listing the pictures of the given folders, newest first, a click
/// on one picks it, "取消" gives none. The answer is given once; a new chooser cancels an open one.
/// </summary>
public sealed class PictureChooser : Behaviour
{
    public const string OBJECT_NAME = "PictureChooser";
    public const string CANCEL_BUTTON = "取消";
    public const string EMPTY_TEXT = "没有可选的图片";

    /// <summary>At most this many pictures of each folder are listed.</summary>
    public const int MAX_PER_FOLDER = 100;

    const int FONT_SIZE = 16;
    const float ROW_HEIGHT = 32f;
    const float MARGIN = 8f;
    const float TITLE_HEIGHT = 32f;
    const float BUTTON_HEIGHT = 36f;
    const float BUTTON_WIDTH = 120f;

    static PictureChooser? mOpen;

    Action<string?>? mDone;

    /// <summary>The chooser on screen, if any.</summary>
    public static PictureChooser? Current => mOpen is { IsAlive: true } open ? open : null;

    /// <summary>The pictures listed, in listing order.</summary>
    public IReadOnlyList<string> Pictures { get; private set; } = [];

    /// <summary>
    /// Shows a chooser titled <paramref name="title"/> over the pictures of <paramref name="folders"/>
    /// (each with the label shown beside its pictures); <paramref name="done"/> gets the picked path, or null.
    /// </summary>
    public static PictureChooser Open(string title, IReadOnlyList<(string Label, string Directory)> folders, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(folders);
        ArgumentNullException.ThrowIfNull(done);
        Current?.Finish(null);
        var root = new GameObject(OBJECT_NAME, typeof(RectTransform));
        DontDestroyOnLoad(root);
        var chooser = root.AddComponent<PictureChooser>();
        chooser.mDone = done;
        mOpen = chooser;
        chooser.Build(title, List(folders));
        return chooser;
    }

    /// <summary>Picks a picture as a click on it does.</summary>
    public void Pick(string path) => Finish(path);

    /// <summary>Gives no picture, as "取消" does.</summary>
    public void Cancel() => Finish(null);

    protected override void OnDestroy()
    {
        // Gone without an answer (a scene change that ends the run): the request is still answered.
        Finish(null);
    }

    void Finish(string? path)
    {
        if (mDone is not { } done)
        {
            return;
        }
        mDone = null;
        if (mOpen == this)
        {
            mOpen = null;
        }
        Destroy(GameObject);
        done(path);
    }

    static List<(string Label, string Path)> List(IReadOnlyList<(string Label, string Directory)> folders)
    {
        var pictures = new List<(string, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (label, directory) in folders)
        {
            if (string.IsNullOrEmpty(directory) || !seen.Add(Path.GetFullPath(directory)) || !Directory.Exists(directory))
            {
                continue;
            }
            try
            {
                pictures.AddRange(new DirectoryInfo(directory).EnumerateFiles()
                    .Where(f => PictureFolder.IsPicture(f.Name))
                    .OrderByDescending(f => f.LastWriteTimeUtc)
                    .ThenBy(f => f.Name, StringComparer.Ordinal)
                    .Take(MAX_PER_FOLDER)
                    .Select(f => (label, f.FullName)));
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"[PictureChooser] {directory}: cannot be listed ({exception.Message}).");
            }
        }
        return pictures;
    }

    void Build(string title, List<(string Label, string Path)> pictures)
    {
        Pictures = [.. pictures.Select(p => p.Path)];
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // Over the hall's screens, under the in-app console.
        canvas.SortingOrder = short.MaxValue - 1;
        GameObject.AddComponent<GraphicRaycaster>();
        // The dimmed backdrop takes the clicks meant for what lies under the chooser.
        GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        if (EventSystem.Current is null)
        {
            GameObject.AddComponent<EventSystem>();
        }

        var panel = UiBuilders.NewRect("Panel", (RectTransform)Transform);
        panel.SetAnchors(new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f));
        panel.SizeDelta = Vector2.Zero;
        panel.GameObject.AddComponent<Image>().Color = new Color(0.16f, 0.18f, 0.24f, 1f);

        var heading = UiBuilders.NewRect("Title", panel);
        heading.SetAnchors(new Vector2(0f, 1f), Vector2.One);
        heading.Pivot = new Vector2(0.5f, 1f);
        heading.SizeDelta = new Vector2(-2 * MARGIN, TITLE_HEIGHT);
        heading.AnchoredPosition = new Vector2(0f, -MARGIN);
        Label(heading, title, TextAnchor.MiddleCenter);

        var view = UiBuilders.NewRect("List", panel);
        view.SetAnchors(Vector2.Zero, Vector2.One);
        view.OffsetMin = new Vector2(MARGIN, 2 * MARGIN + BUTTON_HEIGHT);
        view.OffsetMax = new Vector2(-MARGIN, -(2 * MARGIN + TITLE_HEIGHT));
        view.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.11f, 0.15f, 1f);
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UiBuilders.NewRect("Content", view);
        content.SetAnchors(new Vector2(0f, 1f), Vector2.One);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, Math.Max(1, pictures.Count) * ROW_HEIGHT);
        scroll.Content = content;
        if (pictures.Count == 0)
        {
            var empty = UiBuilders.NewRect("Empty", content);
            UiBuilders.Stretch(empty);
            Label(empty, EMPTY_TEXT, TextAnchor.MiddleCenter);
        }
        for (var i = 0; i < pictures.Count; i++)
        {
            var (label, path) = pictures[i];
            var row = UiBuilders.NewRect(Path.GetFileName(path), content);
            row.SetAnchors(new Vector2(0f, 1f), Vector2.One);
            row.Pivot = new Vector2(0.5f, 1f);
            row.SizeDelta = new Vector2(0f, ROW_HEIGHT - 2f);
            row.AnchoredPosition = new Vector2(0f, -i * ROW_HEIGHT);
            Button(row, new Color(0.22f, 0.26f, 0.34f, 1f), () => Pick(path));
            var text = UiBuilders.NewRect("Label", row);
            UiBuilders.Stretch(text);
            text.OffsetMin = new Vector2(MARGIN, 0f);
            Label(text, $"{Path.GetFileName(path)}    {label}", TextAnchor.MiddleLeft);
        }

        var cancel = UiBuilders.NewRect(CANCEL_BUTTON, panel);
        cancel.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        cancel.Pivot = new Vector2(0.5f, 0f);
        cancel.SizeDelta = new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT);
        cancel.AnchoredPosition = new Vector2(0f, MARGIN);
        Button(cancel, new Color(0.55f, 0.22f, 0.22f, 1f), Cancel);
        var cancelLabel = UiBuilders.NewRect("Label", cancel);
        UiBuilders.Stretch(cancelLabel);
        Label(cancelLabel, CANCEL_BUTTON, TextAnchor.MiddleCenter);
    }

    static void Button(RectTransform rect, Color color, Action onClick)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.onClick.AddListener(onClick);
    }

    static void Label(RectTransform rect, string content, TextAnchor alignment)
    {
        var text = rect.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = FONT_SIZE;
        text.Alignment = alignment;
        text.Color = Color.White;
        text.SupportRichText = false;
        text.RaycastTarget = false;
    }
}
