using Engine;

namespace Quill.Pooling;

/// <summary>Hands out a component of the copies of a bounded scene-object pool.</summary>
public sealed class ComponentPool<T> : IObjectPool<T> where T : Component
{
    readonly LoopGameObjectPool mPool;

    public ComponentPool(LoopGameObjectPool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        mPool = pool;
    }

    public T Get()
    {
        var copy = mPool.Get();
        var component = copy.GetComponent<T>();
        if (component is null)
        {
            mPool.Put(copy);
            throw new InvalidOperationException($"The pooled copy {copy.Name} has no {typeof(T).Name} component.");
        }
        return component;
    }

    public void Put(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        mPool.Put(obj.GameObject);
    }

    object IObjectPool.Get() => Get();

    /// <summary>Gives back a copy by its scene object.</summary>
    public void Put(object obj) => mPool.Put((GameObject)obj);
}
