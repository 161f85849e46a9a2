namespace Engine;

/// <summary>
/// The behaviours that override one hook, in the order they joined. Leaving marks a hole so a walk in
/// progress stays valid; holes are squeezed out between frames.
/// </summary>
internal sealed class HookList
{
    readonly int mHook;
    Behaviour?[] mItems = new Behaviour?[16];
    int mCount;
    int mHoles;

    public HookList(Hook hook) => mHook = (int)hook;

    public int Count => mCount;

    /// <summary>The backing array; entries past <see cref="Count"/> or null are to be skipped.</summary>
    public Behaviour?[] Items => mItems;

    public void Add(Behaviour behaviour)
    {
        if (behaviour.HookSlots[mHook] >= 0)
        {
            return;
        }
        if (mCount == mItems.Length)
        {
            Array.Resize(ref mItems, mCount * 2);
        }
        behaviour.HookSlots[mHook] = mCount;
        mItems[mCount++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = behaviour.HookSlots[mHook];
        if (slot < 0)
        {
            return;
        }
        mItems[slot] = null;
        behaviour.HookSlots[mHook] = -1;
        mHoles++;
    }

    public void Compact()
    {
        if (mHoles == 0)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < mCount; read++)
        {
            var item = mItems[read];
            if (item is null)
            {
                continue;
            }
            item.HookSlots[mHook] = write;
            mItems[write++] = item;
        }
        Array.Clear(mItems, write, mCount - write);
        mCount = write;
        mHoles = 0;
    }
}
