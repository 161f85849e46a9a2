namespace Engine;

/// <summary>A scene load or unload carried out at the start of the next frame.</summary>
public sealed class SceneOperation : AsyncOperation
{
    readonly Func<Scene> mWork;

    internal SceneOperation(Func<Scene> work) => mWork = work;

    /// <summary>The scene loaded or unloaded, once done.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>The failure when the work threw; it is also logged.</summary>
    public Exception? Error { get; private set; }

    internal void Run()
    {
        try
        {
            Scene = mWork();
        }
        catch (Exception exception)
        {
            Error = exception;
            Debug.LogException(exception);
        }
        Finish();
    }
}
