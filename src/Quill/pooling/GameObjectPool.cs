using Engine;

namespace Quill.Pooling;

/// <summary>
/// The copies of one template, kept inactive under a holder object named after the template.
/// Copies handed out stay under the holder until their users place them elsewhere.
/// </summary>
public sealed class GameObjectPool : ObjectPool<GameObject>, IDisposable
{
    readonly Stack<PoolObject> mAvailableObjects = new();
    readonly PoolInflationType mInflationType;
    readonly GameObject mRootObject;
    int mInUseCount;
    GameObject? mPrefab;

    public GameObjectPool(int id, GameObject template, Transform parent, int initialCount, PoolInflationType inflationType)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parent);
        Id = id;
        mPrefab = template;
        mInflationType = inflationType;
        mRootObject = new GameObject(template.Name);
        mRootObject.SetActive(false);
        mRootObject.Transform.SetParent(parent, false);
        for (var i = Math.Max(initialCount, 1); i > 0; i--)
        {
            AddToPool(CreateCopy());
        }
    }

    /// <summary>The pool's key: the template's engine object identifier.</summary>
    public int Id { get; }

    /// <summary>The parent of the pooled copies.</summary>
    public Transform Root => mRootObject.Transform;

    /// <summary>A copy, or null when a doubling pool is empty with nothing in use.</summary>
    public override GameObject Get()
    {
        if (mAvailableObjects.Count == 0)
        {
            var count = mInflationType == PoolInflationType.Increment ? 1 : mInUseCount;
            for (var i = 0; i < count; i++)
            {
                AddToPool(CreateCopy());
            }
            if (mAvailableObjects.Count == 0)
            {
                return null!;
            }
        }
        var copy = mAvailableObjects.Pop();
        mInUseCount++;
        copy.OnGet();
        return copy.GameObject;
    }

    public override void Put(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var marker = obj.GetComponent<PoolObject>();
        if (marker is null || marker.IsPooled)
        {
            return;
        }
        mInUseCount--;
        AddToPool(marker);
    }

    /// <summary>Destroys the copies that sit in the pool; copies in use are left to their users.</summary>
    public void Clear()
    {
        while (mAvailableObjects.Count > 0)
        {
            EngineObject.Destroy(mAvailableObjects.Pop().GameObject);
        }
    }

    public void Dispose()
    {
        Clear();
        mPrefab = null;
        // Copies in use that still sit under the holder would go with it; they belong to their users.
        var holder = mRootObject.Transform;
        foreach (var child in holder.GetChildren())
        {
            if (child.GameObject.GetComponent<PoolObject>() is { IsPooled: false })
            {
                child.SetParent(holder.Parent, false);
            }
        }
        EngineObject.Destroy(mRootObject);
    }

    protected override GameObject Create() => CreateCopy().GameObject;

    PoolObject CreateCopy()
    {
        var template = mPrefab ?? throw new ObjectDisposedException(nameof(GameObjectPool));
        var copy = EngineObject.Instantiate(template, mRootObject.Transform);
        var marker = copy.GetComponent<PoolObject>() ?? copy.AddComponent<PoolObject>();
        marker.PoolId = Id;
        return marker;
    }

    void AddToPool(PoolObject marker)
    {
        marker.OnPut(this);
        mAvailableObjects.Push(marker);
        marker.Transform.SetParent(mRootObject.Transform, false);
    }
}
