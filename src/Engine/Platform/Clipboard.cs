namespace Engine;

/// <summary>
/// The system clipboard as the program sees it: the platform layer installs its own; until then (and
/// headless) a clipboard inside the process serves, so copy and paste still work within the program.
/// </summary>
public static class Clipboard
{
    static IClipboard mSource = new ProcessClipboard();

    public static IClipboard Source
    {
        get => mSource;
        set => mSource = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string Text
    {
        get => mSource.Text;
        set => mSource.Text = value ?? string.Empty;
    }

    sealed class ProcessClipboard : IClipboard
    {
        public string Text { get; set; } = string.Empty;
    }
}
