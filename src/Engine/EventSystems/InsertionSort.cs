namespace Engine.EventSystems;

/// <summary>
/// A stable in-place sort for the short lists of raycast hits; unlike List.Sort with a comparer it
/// allocates nothing, which matters since it runs for every pointer every frame.
/// </summary>
static class InsertionSort
{
    public static void Sort<T, TComparer>(List<T> items, TComparer comparer) where TComparer : IComparer<T>
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && comparer.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
