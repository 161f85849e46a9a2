/*
 * Passes two values to its callbacks in the order they were added, logging one that throws and
 * going on to the next.
 */
namespace Engine.UI;

/// <summary>A UI event with two arguments; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T0, T1>
{
    ListenerList<Action<T0, T1>> mListeners;

    public int ListenerCount => mListeners.Count;

    public event Action<T0, T1> Invoked
    {
        add => AddListener(value);
        remove => RemoveListener(value);
    }

    public void AddListener(Action<T0, T1> listener) => mListeners.Add(listener);

    public bool RemoveListener(Action<T0, T1> listener) => mListeners.Remove(listener);

    public void RemoveAllListeners() => mListeners.Clear();

    public void Invoke(T0 arg0, T1 arg1)
    {
        // Items is read once, so a listener added during the call first runs at the next Invoke,
        // and one removed meanwhile still runs now.
        foreach (var listener in mListeners.Items)
        {
            try
            {
                listener(arg0, arg1);
            }
            catch (Exception exception)
            {
                ListenerList<Action<T0, T1>>.Report(exception, listener);
            }
        }
    }
}
