namespace Quill.Engines;

/// <summary>Keeps one running search per game: a second start is refused until the first ends or is cancelled.</summary>
internal sealed class SearchGuard
{
    BackgroundSearch? mCurrent;

    public bool IsRunning => mCurrent is { IsDone: false, IsCancelled: false };

    public void ThrowIfRunning(string action)
    {
        if (IsRunning)
        {
            throw new InvalidOperationException($"cannot {action}: a search is running for this game; cancel it or wait for its result");
        }
    }

    public BackgroundSearch Start(SearchControl control, Func<SearchControl, SearchResult> work)
    {
        ThrowIfRunning("start a search");
        mCurrent = BackgroundSearch.Start(control, work);
        return mCurrent;
    }
}
