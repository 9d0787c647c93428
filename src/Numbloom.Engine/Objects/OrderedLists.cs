namespace Numbloom.Engine;

/// <summary>Lists the engine keeps in order as their members come and go, instead of sorting them each frame.</summary>
internal static class OrderedLists
{
    /// <summary>The index of the first member of <paramref name="list"/> that sorts after <paramref name="item"/>.</summary>
    public static int UpperBound<T>(List<T> list, T item, IComparer<T> order)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (order.Compare(list[mid], item) <= 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
