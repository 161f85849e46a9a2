namespace Engine;

/// <summary>The platform's clipboard for text.</summary>
public interface IClipboard
{
    string Text { get; set; }
}
