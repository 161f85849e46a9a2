using System.Numerics;

namespace Engine;

/// <summary>
/// The broad phase. Each step copies the proxies' boxes into a compact array kept sorted by low x
/// (an insertion sort, nearly free when few move between steps), so the sweep reads contiguous
/// memory. Static pairs are never reported, so only the moving proxies sweep: forwards over every
/// box that starts before theirs ends, and backwards over static boxes that may still reach them (no
/// further back than the widest box). Most colliders are static, so a step costs about the movers
/// times their neighbours on x, not the square of all colliders.
/// </summary>
internal sealed class SweepAndPrune
{
    struct Entry
    {
        public Vector3 Min;
        public Vector3 Max;
        public ColliderProxy Proxy;
        public bool IsStatic;
        public bool IsValid;
    }

    readonly List<int> mMovers = [];
    Entry[] mEntries = new Entry[64];
    int mCount;

    public int Count => mCount;

    public void Add(ColliderProxy proxy)
    {
        if (mCount == mEntries.Length)
        {
            Array.Resize(ref mEntries, mCount * 2);
        }
        mEntries[mCount++] = new Entry { Proxy = proxy, Min = proxy.Min, Max = proxy.Max };
    }

    public void Remove(ColliderProxy proxy)
    {
        for (var i = 0; i < mCount; i++)
        {
            if (mEntries[i].Proxy == proxy)
            {
                Array.Copy(mEntries, i + 1, mEntries, i, mCount - i - 1);
                mEntries[--mCount] = default;
                return;
            }
        }
    }

    /// <summary>Every pair of valid proxies whose boxes overlap, at most one of them static.</summary>
    public void FindPairs(List<(ColliderProxy A, ColliderProxy B)> pairs)
    {
        pairs.Clear();
        Refresh();
        var widest = Sort();
        var entries = mEntries;
        foreach (var index in mMovers)
        {
            ref readonly var mover = ref entries[index];
            for (var j = index + 1; j < mCount; j++)
            {
                ref readonly var other = ref entries[j];
                if (other.Min.X > mover.Max.X)
                {
                    break;
                }
                if (other.IsValid && OverlapsYZ(mover, other))
                {
                    pairs.Add((mover.Proxy, other.Proxy));
                }
            }
            // Moving neighbours before it found this pair in their own forward sweep.
            var reach = mover.Min.X - widest;
            for (var j = index - 1; j >= 0; j--)
            {
                ref readonly var other = ref entries[j];
                if (other.Min.X < reach)
                {
                    break;
                }
                if (other.IsStatic && other.IsValid && other.Max.X >= mover.Min.X && OverlapsYZ(mover, other))
                {
                    pairs.Add((mover.Proxy, other.Proxy));
                }
            }
        }
    }

    /// <summary>The same pairs found by testing every pair of boxes, for checking and measuring the sweep.</summary>
    public void FindPairsByAllPairs(List<(ColliderProxy A, ColliderProxy B)> pairs)
    {
        pairs.Clear();
        Refresh();
        var entries = mEntries;
        for (var i = 0; i < mCount; i++)
        {
            ref readonly var a = ref entries[i];
            if (!a.IsValid)
            {
                continue;
            }
            for (var j = i + 1; j < mCount; j++)
            {
                ref readonly var b = ref entries[j];
                if (b.IsValid && !(a.IsStatic && b.IsStatic)
                    && a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && OverlapsYZ(a, b))
                {
                    pairs.Add((a.Proxy, b.Proxy));
                }
            }
        }
    }

    static bool OverlapsYZ(in Entry a, in Entry b) =>
        a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    /// <summary>Copies each proxy's box and kind as the last shape update left them.</summary>
    void Refresh()
    {
        for (var i = 0; i < mCount; i++)
        {
            ref var entry = ref mEntries[i];
            var proxy = entry.Proxy;
            entry.Min = proxy.Min;
            entry.Max = proxy.Max;
            entry.IsStatic = proxy.Kind == BodyKind.Static;
            entry.IsValid = proxy.IsValid;
        }
    }

    /// <summary>Sorts by low x, notes where the valid movers are, and returns the widest valid box on x.</summary>
    float Sort()
    {
        var entries = mEntries;
        for (var i = 1; i < mCount; i++)
        {
            var key = entries[i].Min.X;
            if (entries[i - 1].Min.X <= key)
            {
                continue;
            }
            var entry = entries[i];
            var j = i - 1;
            while (j >= 0 && entries[j].Min.X > key)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = entry;
        }
        mMovers.Clear();
        var widest = 0f;
        for (var i = 0; i < mCount; i++)
        {
            ref readonly var entry = ref entries[i];
            if (!entry.IsValid)
            {
                continue;
            }
            widest = MathF.Max(widest, entry.Max.X - entry.Min.X);
            if (!entry.IsStatic)
            {
                mMovers.Add(i);
            }
        }
        return widest;
    }
}
