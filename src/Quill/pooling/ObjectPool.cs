namespace Quill.Pooling;

/// <summary>
/// Base of the generic pools: a stack of objects ready to hand out and the list of those in use,
/// oldest first. Derived pools say how an object is made and how it is shown and hidden.
/// </summary>
public abstract class ObjectPool<T> : IObjectPool<T> where T : class
{
    protected readonly Stack<T> mAvailiableObjects = new();
    protected readonly List<T> mInUseObjects = [];

    protected ObjectPool()
        : this(int.MaxValue)
    {
    }

    protected ObjectPool(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public virtual T Get()
    {
        var obj = mAvailiableObjects.Count > 0 ? mAvailiableObjects.Pop() : Create();
        OnGet(obj);
        mInUseObjects.Add(obj);
        return obj;
    }

    public virtual void Put(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (mAvailiableObjects.Contains(obj))
        {
            return;
        }
        mInUseObjects.Remove(obj);
        OnPut(obj);
        mAvailiableObjects.Push(obj);
    }

    protected abstract T Create();

    protected virtual void OnGet(T obj)
    {
    }

    protected virtual void OnPut(T obj)
    {
    }

    object IObjectPool.Get() => Get();

    public void Put(object obj) => Put((T)obj);
}
