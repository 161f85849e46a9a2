namespace Engine.UI;

/// <summary>
/// The listeners of one UI event, kept as an array that is replaced on change: invoking walks the
/// array it started with, so listeners may add or remove listeners meanwhile, and invoking allocates nothing.
/// </summary>
struct ListenerList<TDelegate> where TDelegate : Delegate
{
    TDelegate[] mItems;

    public readonly int Count => mItems?.Length ?? 0;

    public readonly TDelegate[] Items => mItems ?? [];

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        mItems = [.. Items, listener];
    }

    /// <summary>Removes the last occurrence of the listener; returns false when it was not there.</summary>
    public bool Remove(TDelegate listener)
    {
        var items = Items;
        var index = Array.LastIndexOf(items, listener);
        if (index < 0)
        {
            return false;
        }
        mItems = [.. items[..index], .. items[(index + 1)..]];
        return true;
    }

    public void Clear() => mItems = [];

    /// <summary>Logs a listener's failure; the following listeners still run.</summary>
    public static void Report(Exception exception, TDelegate listener) =>
        Debug.LogError($"[UIEvent] A listener ({listener.Method.DeclaringType?.Name}.{listener.Method.Name}) failed: {exception}");
}
