using Engine;

namespace Quill.Pooling;

/// <summary>The program's id-keyed scene-object pools, one per template, held under this component's object.</summary>
[Singleton]
public sealed class GameObjectPoolManager : Behaviour
{
    static GameObjectPoolManager? mInstance;

    readonly Dictionary<int, GameObjectPool> mPools = [];

    /// <summary>The manager, created under the singleton root on first use.</summary>
    public static GameObjectPoolManager Instance
    {
        get
        {
            if (!EngineObject.Exists(mInstance))
            {
                mInstance = Singleton.Get<GameObjectPoolManager>();
            }
            return mInstance!;
        }
    }

    /// <summary>
    /// Makes a pool growing one copy at a time and stores it under <paramref name="poolId"/>. A pool
    /// stored there before is replaced, not disposed: its holder and copies stay where they are.
    /// </summary>
    public GameObjectPool Create(int poolId, GameObject template, int initialSize, bool autoActive)
    {
        var pool = new GameObjectPool(poolId, template, Transform, initialSize, PoolInflationType.Increment);
        mPools[poolId] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(int poolId) => mPools.GetValueOrDefault(poolId);

    public GameObject? Get(int poolId) => GetPool(poolId)?.Get();

    /// <summary>Gives a copy back to the pool its marker names.</summary>
    public void Put(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var poolId = obj.GetComponent<PoolObject>()?.PoolId ?? 0;
        if (mPools.TryGetValue(poolId, out var pool))
        {
            pool.Put(obj);
        }
        else
        {
            Debug.LogWarning("No pool available with name: " + poolId, obj);
        }
    }

    public void Clear(int poolId) => GetPool(poolId)?.Clear();

    /// <summary>Destroys every pooled copy; the pools stay and grow again on demand.</summary>
    public void ClearAll()
    {
        foreach (var pool in mPools.Values)
        {
            pool.Clear();
        }
    }

    public void DeletePool(int poolId)
    {
        if (mPools.Remove(poolId, out var pool))
        {
            pool.Dispose();
        }
    }
}
