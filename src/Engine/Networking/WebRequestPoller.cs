namespace Engine.Networking;

/// <summary>The requests in flight of one engine run, looked at once per frame.</summary>
sealed class WebRequestPoller
{
    readonly List<WebRequest> mInFlight = [];

    public void Add(WebRequest request) => mInFlight.Add(request);

    /// <summary>Completes the requests whose answers have arrived; completion handlers may send new ones.</summary>
    public void Poll()
    {
        if (mInFlight.Count == 0)
        {
            return;
        }
        var batch = mInFlight.ToArray();
        mInFlight.Clear();
        foreach (var request in batch)
        {
            bool finished;
            try
            {
                finished = request.TryComplete();
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
                finished = true;
            }
            if (!finished)
            {
                mInFlight.Add(request);
            }
        }
    }

    /// <summary>Stops every request still running; the run is over.</summary>
    public void DisposeAll()
    {
        foreach (var request in mInFlight)
        {
            request.Dispose();
        }
        mInFlight.Clear();
    }
}
