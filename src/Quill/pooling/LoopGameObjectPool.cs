using Engine;

namespace Quill.Pooling;

/// <summary>
/// A bounded pool of copies of a scene object: when every copy is in use, the oldest one is taken
/// back and handed out again instead of making another.
/// </summary>
public sealed class LoopGameObjectPool : ObjectPool<GameObject>
{
    readonly GameObject mPrefab;

    public LoopGameObjectPool(GameObject template, int capacity)
        : base(capacity)
    {
        ArgumentNullException.ThrowIfNull(template);
        mPrefab = template;
    }

    public override GameObject Get()
    {
        GameObject copy;
        if (mAvailiableObjects.Count > 0)
        {
            copy = mAvailiableObjects.Pop();
        }
        else if (mInUseObjects.Count >= Capacity)
        {
            copy = mInUseObjects[0];
            mInUseObjects.RemoveAt(0);
            OnPut(copy);
        }
        else
        {
            copy = Create();
        }
        OnGet(copy);
        mInUseObjects.Add(copy);
        return copy;
    }

    /// <summary>Gives back every copy in use, oldest first.</summary>
    public void RecycleAll()
    {
        while (mInUseObjects.Count > 0)
        {
            Put(mInUseObjects[0]);
        }
    }

    /// <summary>Destroys every copy, available or in use.</summary>
    public void Clear()
    {
        foreach (var copy in mAvailiableObjects)
        {
            EngineObject.Destroy(copy);
        }
        foreach (var copy in mInUseObjects)
        {
            EngineObject.Destroy(copy);
        }
        mAvailiableObjects.Clear();
        mInUseObjects.Clear();
    }

    protected override GameObject Create() => EngineObject.Instantiate(mPrefab, mPrefab.Transform.Parent);

    protected override void OnGet(GameObject obj) => obj.SetActive(true);

    protected override void OnPut(GameObject obj) => obj.SetActive(false);
}
