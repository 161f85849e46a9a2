using Engine;
using Engine.UI;
using LuaBridge;

namespace Quill;

/// <summary>Forwards the 3D trigger notifications of its object to event objects that scripts add listeners to.</summary>
[LuaExport]
public sealed class CollisionEventListener : Behaviour
{
    TriggerEvent? mTriggerEnter;
    TriggerEvent? mTriggerExit;
    TriggerEvent? mTriggerStaty;

    /// <summary>An event object whose argument is the other 3D collider.</summary>
    public sealed class TriggerEvent : UIEvent<Collider>
    {
    }

    public static CollisionEventListener Get(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.GetComponent<CollisionEventListener>() ?? target.AddComponent<CollisionEventListener>();
    }

    public TriggerEvent TriggerEnter => mTriggerEnter ??= new TriggerEvent();

    public TriggerEvent TriggerExit => mTriggerExit ??= new TriggerEvent();

    public TriggerEvent TriggerStay => mTriggerStaty ??= new TriggerEvent();

    void OnTriggerEnter(Collider other) => mTriggerEnter?.Invoke(other);

    void OnTriggerExit(Collider other) => mTriggerExit?.Invoke(other);

    void OnTriggerStay(Collider other) => mTriggerStaty?.Invoke(other);

    /// <summary>Destroyed, it lets go of every listener of its three events.</summary>
    protected override void OnDestroy()
    {
        mTriggerEnter?.RemoveAllListeners();
        mTriggerExit?.RemoveAllListeners();
        mTriggerStaty?.RemoveAllListeners();
    }
}
