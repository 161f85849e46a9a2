namespace Engine.Web;

/// <summary>The platform layer's browser for web views; null on a platform that has none.</summary>
public static class ExternalBrowser
{
    static IExternalBrowser? mCurrent;

    public static IExternalBrowser? Current
    {
        get => Volatile.Read(ref mCurrent);
        set => Volatile.Write(ref mCurrent, value);
    }
}
