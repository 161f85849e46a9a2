using Engine;

namespace Quill.UI;

/// <summary>The camera that draws the UI canvases: the one on the content's "Global/Main UI Camera" object.</summary>
static class MainUICamera
{
    public const string PATH = "Global/Main UI Camera";

    /// <summary>The camera at the path, or null when the content has none (yet).</summary>
    public static Camera? Find() => FindAt(PATH);

    /// <summary>The camera on the object at an object path, or null when no such object or camera exists.</summary>
    public static Camera? FindAt(string path) => GameObject.Find(path)?.GetComponent<Camera>();
}
