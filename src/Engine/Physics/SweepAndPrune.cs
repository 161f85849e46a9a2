namespace Engine;

/// <summary>
/// The broad phase: proxies kept sorted by the low x of their boxes (an insertion sort, nearly free
/// when few move between steps), then one sweep that pairs each box only with those starting before
/// it ends on x, and checks y and z. Pairs of two static colliders are never reported.
/// </summary>
internal sealed class SweepAndPrune
{
    readonly List<ColliderProxy> mItems = [];

    public int Count => mItems.Count;

    public void Add(ColliderProxy proxy) => mItems.Add(proxy);

    public void Remove(ColliderProxy proxy) => mItems.Remove(proxy);

    /// <summary>Every pair of valid proxies whose boxes overlap, at most one of them static.</summary>
    public void FindPairs(List<(ColliderProxy A, ColliderProxy B)> pairs)
    {
        pairs.Clear();
        Sort();
        var items = mItems;
        for (var i = 0; i < items.Count; i++)
        {
            var a = items[i];
            if (!a.IsValid)
            {
                continue;
            }
            var aStatic = a.Kind == BodyKind.Static;
            var maxX = a.Max.X;
            for (var j = i + 1; j < items.Count; j++)
            {
                var b = items[j];
                if (b.Min.X > maxX)
                {
                    break;
                }
                if (b.IsValid && !(aStatic && b.Kind == BodyKind.Static) && OverlapsYZ(a, b))
                {
                    pairs.Add((a, b));
                }
            }
        }
    }

    /// <summary>The same pairs found by testing every pair of proxies, for checking and measuring the sweep.</summary>
    public void FindPairsByAllPairs(List<(ColliderProxy A, ColliderProxy B)> pairs)
    {
        pairs.Clear();
        var items = mItems;
        for (var i = 0; i < items.Count; i++)
        {
            var a = items[i];
            if (!a.IsValid)
            {
                continue;
            }
            var aStatic = a.Kind == BodyKind.Static;
            for (var j = i + 1; j < items.Count; j++)
            {
                var b = items[j];
                if (b.IsValid && !(aStatic && b.Kind == BodyKind.Static) && a.Overlaps(b))
                {
                    pairs.Add((a, b));
                }
            }
        }
    }

    static bool OverlapsYZ(ColliderProxy a, ColliderProxy b) =>
        a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    void Sort()
    {
        var items = mItems;
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var key = item.Min.X;
            var j = i - 1;
            while (j >= 0 && items[j].Min.X > key)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
