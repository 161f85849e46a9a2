namespace Quill.Pooling;

/// <summary>Shows a copy by activating it and hides it by deactivating it.</summary>
public sealed class DefaultPoolStrategy : IPoolStrategy
{
    public void OnGet(PoolObject obj) => obj.GameObject.SetActive(true);

    public void OnPut(PoolObject obj, GameObjectPool pool) => obj.GameObject.SetActive(false);
}
