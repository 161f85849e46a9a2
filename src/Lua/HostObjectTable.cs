using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// The host objects an environment's userdata stand for, by slot. Each object has at most one live
/// userdata (kept in a weak cache), so identity and table keys behave in scripts as in .NET. A slot also
/// records the address of its userdata: a value is taken for an object only when it is a full userdata of
/// our size and mark whose slot names that very address, so no other value is ever read as one.
/// </summary>
internal sealed unsafe class HostObjectTable
{
    /// <summary>Bytes of an object userdata: the header and the slot.</summary>
    public const int USERDATA_SIZE = UserDataHeader.OBJECT_PAYLOAD_OFFSET + sizeof(int);

    private readonly Dictionary<object, int> mSlots = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> mFree = new();
    private object?[] mObjects = new object?[64];
    private IntPtr[] mUserData = new IntPtr[64];
    private int mNext;

    public bool TryGetSlot(object value, out int slot) => mSlots.TryGetValue(value, out slot);

    /// <summary>Gives <paramref name="value"/> a slot for its new userdata <paramref name="header"/> and writes the slot into it.</summary>
    public int Add(object value, UserDataHeader* header)
    {
        if (!mFree.TryPop(out int slot))
        {
            slot = mNext++;
            if (slot == mObjects.Length)
            {
                Array.Resize(ref mObjects, mObjects.Length * 2);
                Array.Resize(ref mUserData, mUserData.Length * 2);
            }
        }
        mObjects[slot] = value;
        mUserData[slot] = (IntPtr)header;
        mSlots[value] = slot;
        *(int*)((byte*)header + UserDataHeader.OBJECT_PAYLOAD_OFFSET) = slot;
        return slot;
    }

    /// <summary>The object behind a userdata, or null for anything else.</summary>
    public object? Get(IntPtr L, int index)
    {
        int slot = SlotOf(L, index);
        return slot < 0 ? null : mObjects[slot];
    }

    /// <summary>True for a userdata of ours whose object is released or destroyed.</summary>
    public bool IsDeadObject(IntPtr L, int index)
    {
        if (Get(L, index) is { } o)
        {
            return LuaBindingRegistry.IsDead(o);
        }
        UserDataHeader* h = UserDataHeader.Of(L, index, USERDATA_SIZE);
        return h != null && h->Magic == UserDataHeader.RELEASED_MAGIC;
    }

    /// <summary>
    /// Frees the slot of the object userdata at <paramref name="index"/> once it is collected; anything else,
    /// an already released userdata included, is left alone.
    /// </summary>
    public void Release(IntPtr L, int index)
    {
        int slot = SlotOf(L, index);
        if (slot < 0)
        {
            return;
        }
        var h = (UserDataHeader*)mUserData[slot];
        // Released for good: a userdata kept alive by another finalizer must not name the slot's next object.
        h->Magic = UserDataHeader.RELEASED_MAGIC;
        object o = mObjects[slot]!;
        mObjects[slot] = null;
        mUserData[slot] = IntPtr.Zero;
        if (mSlots.TryGetValue(o, out int current) && current == slot)
        {
            mSlots.Remove(o);
        }
        mFree.Push(slot);
    }

    /// <summary>The slot behind the userdata at <paramref name="index"/>, or -1 when it is no live object userdata of ours.</summary>
    public int SlotOf(IntPtr L, int index)
    {
        UserDataHeader* h = UserDataHeader.Of(L, index, USERDATA_SIZE);
        if (h == null || h->Magic != UserDataHeader.OBJECT_MAGIC)
        {
            return -1;
        }
        int slot = *(int*)((byte*)h + UserDataHeader.OBJECT_PAYLOAD_OFFSET);
        return (uint)slot < (uint)mNext && mUserData[slot] == (IntPtr)h ? slot : -1;
    }

    public void Clear()
    {
        mSlots.Clear();
        mFree.Clear();
        Array.Clear(mObjects);
        Array.Clear(mUserData);
        mNext = 0;
    }
}
