using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Which lifecycle hooks a behaviour type overrides, found once per type by reflection so the frame
/// loop lists a behaviour only under the hooks it actually has.
/// </summary>
internal sealed class BehaviourHooks
{
    /// <summary>Hooks with a per-hook list (every <see cref="Hook"/> before <see cref="Hook.Start"/>).</summary>
    internal const int LISTED_HOOK_COUNT = (int)Hook.Start;

    static readonly ConcurrentDictionary<Type, BehaviourHooks> mByType = new();

    static readonly (Hook Hook, string Method, Type[] Parameters)[] mMethods =
    [
        (Hook.Update, nameof(Behaviour.Update), Type.EmptyTypes),
        (Hook.LateUpdate, nameof(Behaviour.LateUpdate), Type.EmptyTypes),
        (Hook.FixedUpdate, nameof(Behaviour.FixedUpdate), Type.EmptyTypes),
        (Hook.GUI, nameof(Behaviour.OnGUI), Type.EmptyTypes),
        (Hook.ApplicationFocus, nameof(Behaviour.OnApplicationFocus), [typeof(bool)]),
        (Hook.ApplicationPause, nameof(Behaviour.OnApplicationPause), [typeof(bool)]),
        (Hook.ApplicationQuit, nameof(Behaviour.OnApplicationQuit), Type.EmptyTypes),
        (Hook.Start, nameof(Behaviour.Start), Type.EmptyTypes),
    ];

    readonly int mMask;

    BehaviourHooks(int mask) => mMask = mask;

    /// <summary>True when the type overrides none of the hooks that need the start queue or a list.</summary>
    public bool IsEmpty => mMask == 0;

    public bool Has(Hook hook) => (mMask & (1 << (int)hook)) != 0;

    public static BehaviourHooks Of(Type type) => mByType.GetOrAdd(type, Detect);

    public static int[] NewSlots()
    {
        var slots = new int[LISTED_HOOK_COUNT];
        Array.Fill(slots, -1);
        return slots;
    }

    static BehaviourHooks Detect(Type type)
    {
        var mask = 0;
        foreach (var (hook, name, parameters) in mMethods)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour))
            {
                mask |= 1 << (int)hook;
            }
        }
        return new BehaviourHooks(mask);
    }
}
