/*
 * Keeps callbacks that take one value and calls them in the order added, each in its own try
 * block, so one that throws is logged and the next still runs.
 */
namespace Engine.UI;

/// <summary>A UI event with one argument (a new value, event data); see <see cref="UIEvent"/>.</summary>
public class UIEvent<T0>
{
    /// <summary>
    /// Must not become readonly: the list is a struct, and Add would then change a copy.
    /// </summary>
    ListenerList<Action<T0>> mListeners;

    public int ListenerCount => mListeners.Count;

    public event Action<T0> Invoked
    {
        add => AddListener(value);
        remove => RemoveListener(value);
    }

    public void AddListener(Action<T0> listener) => mListeners.Add(listener);

    public bool RemoveListener(Action<T0> listener) => mListeners.Remove(listener);

    public void RemoveAllListeners() => mListeners.Clear();

    public void Invoke(T0 arg0)
    {
        foreach (var listener in mListeners.Items)
        {
            try
            {
                listener(arg0);
            }
            catch (Exception exception)
            {
                ListenerList<Action<T0>>.Report(exception, listener);
            }
        }
    }
}
