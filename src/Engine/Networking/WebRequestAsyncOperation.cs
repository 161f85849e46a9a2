namespace Engine.Networking;

/// <summary>The sending of a <see cref="WebRequest"/>; it is done on the first frame after the answer arrived.</summary>
public sealed class WebRequestAsyncOperation : WorkerOperation
{
    internal WebRequestAsyncOperation(WebRequest request, Func<Task> transfer)
    {
        WebRequest = request;
        Begin(transfer);
    }

    public WebRequest WebRequest { get; }

    private protected override void Complete(Exception? failure) => WebRequest.TakeAnswer(failure);
}
