using Engine;

namespace Quill.Pooling;

/// <summary>A strategy a template carries as a component, used instead of the default one for its copies.</summary>
public abstract class PoolStrategy : Behaviour, IPoolStrategy
{
    public abstract void OnGet(PoolObject obj);

    public abstract void OnPut(PoolObject obj, GameObjectPool pool);
}
