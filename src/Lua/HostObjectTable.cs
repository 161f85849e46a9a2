using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// The host objects an environment's userdata stand for, by slot. Each object has at most one live
/// userdata (kept in a weak cache), so identity and table keys behave in scripts as in .NET.
/// </summary>
internal sealed unsafe class HostObjectTable
{
    private readonly Dictionary<object, int> mSlots = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> mFree = new();
    private object?[] mObjects = new object?[64];
    private int mNext;

    public bool TryGetSlot(object value, out int slot) => mSlots.TryGetValue(value, out slot);

    public int Add(object value)
    {
        if (!mFree.TryPop(out int slot))
        {
            slot = mNext++;
            if (slot == mObjects.Length)
            {
                Array.Resize(ref mObjects, mObjects.Length * 2);
            }
        }
        mObjects[slot] = value;
        mSlots[value] = slot;
        return slot;
    }

    /// <summary>The object behind a userdata, or null for anything else.</summary>
    public object? Get(IntPtr L, int index)
    {
        if (lua_type(L, index) != LUA_TUSERDATA)
        {
            return null;
        }
        var h = (UserDataHeader*)lua_touserdata(L, index);
        if (h->Magic != UserDataHeader.OBJECT_MAGIC)
        {
            return null;
        }
        return mObjects[*(int*)((byte*)h + UserDataHeader.OBJECT_PAYLOAD_OFFSET)];
    }

    /// <summary>True for a userdata of ours whose object is gone or destroyed.</summary>
    public bool IsDeadObject(IntPtr L, int index)
    {
        var h = (UserDataHeader*)lua_touserdata(L, index);
        if (h == null || h->Magic != UserDataHeader.OBJECT_MAGIC)
        {
            return false;
        }
        object? o = mObjects[*(int*)((byte*)h + UserDataHeader.OBJECT_PAYLOAD_OFFSET)];
        return o is null || LuaBindingRegistry.IsDead(o);
    }

    /// <summary>Called when the userdata of <paramref name="slot"/> is collected.</summary>
    public void Release(int slot)
    {
        object? o = mObjects[slot];
        if (o is null)
        {
            return;
        }
        mObjects[slot] = null;
        if (mSlots.TryGetValue(o, out int current) && current == slot)
        {
            mSlots.Remove(o);
        }
        mFree.Push(slot);
    }

    public void Clear()
    {
        mSlots.Clear();
        mFree.Clear();
        Array.Clear(mObjects);
        mNext = 0;
    }
}
