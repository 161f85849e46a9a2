/*
 * Passes reads and writes straight to RaylibWindow.Clipboard and stores no text itself.
 */
namespace Engine.Raylib;

/// <summary>The window system's clipboard.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => RaylibWindow.Clipboard;
        set => RaylibWindow.Clipboard = value;
    }
}
