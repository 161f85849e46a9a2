namespace Quill.UI;

/// <summary>The engine host whose screen-size and safe-area events the fitting components follow.</summary>
static class ScreenAnnouncements
{
    /// <summary>
    /// The live host; a component created before the load-time initializers ran (in the first scene) gets
    /// the host created now, the same one the initializer then finds, so it never misses an announcement.
    /// </summary>
    public static QuillEngine Host => QuillEngine.Instance is { IsAlive: true } host ? host : Singleton.Get<QuillEngine>();
}
