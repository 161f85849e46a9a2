using Engine;

namespace Quill.Pooling;

/// <summary>The marker on every copy of an id-keyed pool: which pool owns it and whether it sits there now.</summary>
public sealed class PoolObject : Behaviour
{
    static readonly DefaultPoolStrategy mDefaultPoolStrategy = new();

    IPoolStrategy? mStrategy;

    /// <summary>True while the copy sits in its pool.</summary>
    public bool IsPooled { get; internal set; }

    /// <summary>The identifier of the owning pool.</summary>
    public int PoolId { get; internal set; }

    /// <summary>The strategy component on the copy if it carries one, else the default one.</summary>
    public IPoolStrategy Strategy
    {
        get
        {
            // A copy cloned from a marked template starts with the template's cached choice; look again then.
            if (mStrategy is null || mStrategy is PoolStrategy own && own.GameObject != GameObject)
            {
                mStrategy = (IPoolStrategy?)GetComponent<PoolStrategy>() ?? mDefaultPoolStrategy;
            }
            return mStrategy;
        }
    }

    public void OnGet()
    {
        IsPooled = false;
        Strategy.OnGet(this);
    }

    public void OnPut(GameObjectPool pool)
    {
        Strategy.OnPut(this, pool);
        IsPooled = true;
    }
}
