namespace Quill.Pooling;

/// <summary>An unbounded pool of plain objects that hear their hand-out and return.</summary>
public class PoolableObjectPool<T> : ObjectPool<T> where T : class, IPoolable, new()
{
    public override T Get()
    {
        var obj = mAvailiableObjects.Count > 0 ? mAvailiableObjects.Pop() : Create();
        obj.OnGet();
        return obj;
    }

    public override void Put(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.OnPut();
        mAvailiableObjects.Push(obj);
    }

    protected override T Create() => new();
}
