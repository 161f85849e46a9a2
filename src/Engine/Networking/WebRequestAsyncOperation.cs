namespace Engine.Networking;

/// <summary>The sending of a <see cref="WebRequest"/>; it is done on the first frame after the answer arrived.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    internal void Complete() => Finish();
}
