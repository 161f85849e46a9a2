namespace Engine;

/// <summary>One <see cref="HookList"/> per listed hook; a behaviour joins only the lists of hooks it overrides.</summary>
internal sealed class HookTable
{
    readonly HookList[] mLists;

    public HookTable()
    {
        mLists = new HookList[BehaviourHooks.LISTED_HOOK_COUNT];
        for (var i = 0; i < mLists.Length; i++)
        {
            mLists[i] = new HookList((Hook)i);
        }
    }

    public HookList this[Hook hook] => mLists[(int)hook];

    /// <summary>Lists the behaviour under the per-frame hooks it overrides (once it has started).</summary>
    public void AddFrameHooks(Behaviour behaviour) => Add(behaviour, 0, (int)Hook.ApplicationFocus);

    /// <summary>Lists the behaviour under the application event hooks it overrides (as soon as it is enabled).</summary>
    public void AddEventHooks(Behaviour behaviour) => Add(behaviour, (int)Hook.ApplicationFocus, mLists.Length);

    /// <summary>Brings a running behaviour's per-frame listing in line with the hooks it skips now.</summary>
    public void RefreshFrameHooks(Behaviour behaviour)
    {
        var hooks = behaviour.Hooks;
        for (var i = 0; i < (int)Hook.ApplicationFocus; i++)
        {
            if (hooks.Has((Hook)i) && !behaviour.SkipsHook((Hook)i))
            {
                mLists[i].Add(behaviour);
            }
            else
            {
                mLists[i].Remove(behaviour);
            }
        }
    }

    void Add(Behaviour behaviour, int from, int to)
    {
        var hooks = behaviour.Hooks;
        for (var i = from; i < to; i++)
        {
            if (hooks.Has((Hook)i) && !behaviour.SkipsHook((Hook)i))
            {
                mLists[i].Add(behaviour);
            }
        }
    }

    public void Remove(Behaviour behaviour)
    {
        for (var i = 0; i < mLists.Length; i++)
        {
            mLists[i].Remove(behaviour);
        }
    }

    public void Compact()
    {
        foreach (var list in mLists)
        {
            list.Compact();
        }
    }
}
