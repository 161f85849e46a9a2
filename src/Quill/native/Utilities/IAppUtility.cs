namespace Quill.Utilities;

/// <summary>The device services scripts use beside the hall's accounts: clipboard, web pages, other applications, rotation.</summary>
public interface IAppUtility
{
    string GetClipboardText();

    void Install(string filePath);

    bool IsAutoRotationOn();

    bool IsInstalled(string bundleId);

    void OpenUrl(string url);

    void SetClipboardText(string text);

    void Start(string bundleId);
}
