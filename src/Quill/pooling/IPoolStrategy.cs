namespace Quill.Pooling;

/// <summary>How a pooled scene-object copy is shown when handed out and hidden when given back.</summary>
public interface IPoolStrategy
{
    void OnGet(PoolObject obj);

    void OnPut(PoolObject obj, GameObjectPool pool);
}
