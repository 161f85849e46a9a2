namespace Engine.UI;

/// <summary>
/// A UI event without arguments (a click, a submit). Listeners run in the order they were added;
/// one that throws is logged and the others still run. Scripts add their functions with
/// <see cref="AddListener"/>, or with the <see cref="Invoked"/> event form, which removes by the same function.
/// </summary>
public class UIEvent
{
    ListenerList<Action> mListeners;

    public int ListenerCount => mListeners.Count;

    /// <summary>The listeners as an event: adding and removing the same function pair up.</summary>
    public event Action Invoked
    {
        add => AddListener(value);
        remove => RemoveListener(value);
    }

    public void AddListener(Action listener) => mListeners.Add(listener);

    public bool RemoveListener(Action listener) => mListeners.Remove(listener);

    public void RemoveAllListeners() => mListeners.Clear();

    public void Invoke()
    {
        foreach (var listener in mListeners.Items)
        {
            try
            {
                listener();
            }
            catch (Exception exception)
            {
                ListenerList<Action>.Report(exception, listener);
            }
        }
    }
}
