namespace Kolvy.Engine;

/// <summary>Binary search of the engine's lists kept in ascending order of an id (creation order).</summary>
internal static class SortedSearch
{
    /// <summary>The index of the item with the key, or where it would be inserted.</summary>
    public static int Find<T>(List<T> list, int key, Func<T, int> keyOf, out bool found)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var probe = keyOf(list[mid]);
            if (probe == key) { found = true; return mid; }
            if (probe < key) lo = mid + 1;
            else hi = mid - 1;
        }
        found = false;
        return lo;
    }

    /// <summary>
    /// As <see cref="Find{T}"/> in a list whose blanks (nulls) keep their place until it is compacted: each probe
    /// looks at the nearest entry that is not blank.
    /// </summary>
    public static int FindSkippingBlanks<T>(List<T?> list, int key, Func<T, int> keyOf, out bool found) where T : class
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var probe = mid;
            while (probe <= hi && list[probe] is null) probe++;
            if (probe > hi) { hi = mid - 1; continue; }
            var k = keyOf(list[probe]!);
            if (k == key) { found = true; return probe; }
            if (k < key) lo = probe + 1;
            else hi = mid - 1;
        }
        found = false;
        return lo;
    }

    /// <summary>Removes the item with the key, if listed.</summary>
    public static void Remove<T>(List<T> list, int key, Func<T, int> keyOf)
    {
        var i = Find(list, key, keyOf, out var found);
        if (found) list.RemoveAt(i);
    }
}
