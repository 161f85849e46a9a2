/*
 * Keeps items in one ordinary stack behind a private lock, so pushes and pops from different
 * threads run one at a time and a popped item goes to one caller.
 */
namespace Marlow.Platform.Core;

/// <summary>A last-in-first-out stack whose push and pop take one private lock.</summary>
public sealed class ConcurrentStack<T>
{
    readonly object mLock = new();
    readonly Stack<T> mStack;

    public ConcurrentStack()
    {
        mStack = new Stack<T>();
    }

    public ConcurrentStack(int capacity)
    {
        mStack = new Stack<T>(capacity);
    }

    /// <summary>
    /// Items are pushed in the order given, so the last one is the first to pop.
    /// </summary>
    public ConcurrentStack(IEnumerable<T> collection)
    {
        mStack = new Stack<T>(collection);
    }

    public void Push(T item)
    {
        lock (mLock)
        {
            mStack.Push(item);
        }
    }

    public bool TryPop(out T? item)
    {
        lock (mLock)
        {
            if (mStack.TryPop(out var popped))
            {
                item = popped;
                return true;
            }
        }
        item = default;
        return false;
    }
}
