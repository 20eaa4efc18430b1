namespace BrawlLine.Engine;

/// <summary>
/// In-place sort of the first <c>count</c> items. The library sorts box a struct comparer and wrap it in a
/// delegate on every call; this one allocates nothing. Keys are unique wherever it is used, so the order
/// is fully determined.
/// </summary>
internal static class Sorting
{
    public static void Sort<T, TOrder>(T[] items, int count, TOrder order) where TOrder : struct, IComparer<T>
    {
        if (count > 1) QuickSort(items, 0, count - 1, order);
    }

    private static void QuickSort<T, TOrder>(T[] a, int lo, int hi, TOrder order) where TOrder : struct, IComparer<T>
    {
        while (hi - lo > 16)
        {
            int mid = lo + ((hi - lo) >> 1);
            if (order.Compare(a[mid], a[lo]) < 0) (a[mid], a[lo]) = (a[lo], a[mid]);
            if (order.Compare(a[hi], a[lo]) < 0) (a[hi], a[lo]) = (a[lo], a[hi]);
            if (order.Compare(a[hi], a[mid]) < 0) (a[hi], a[mid]) = (a[mid], a[hi]);
            T pivot = a[mid];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (order.Compare(a[i], pivot) < 0) i++;
                while (order.Compare(pivot, a[j]) < 0) j--;
                if (i <= j)
                {
                    (a[i], a[j]) = (a[j], a[i]);
                    i++;
                    j--;
                }
            }
            // Recurse into the smaller side, loop on the larger: the depth stays logarithmic.
            if (j - lo < hi - i)
            {
                if (lo < j) QuickSort(a, lo, j, order);
                lo = i;
            }
            else
            {
                if (i < hi) QuickSort(a, i, hi, order);
                hi = j;
            }
        }
        for (int k = lo + 1; k <= hi; k++)
        {
            T x = a[k];
            int m = k - 1;
            while (m >= lo && order.Compare(a[m], x) > 0)
            {
                a[m + 1] = a[m];
                m--;
            }
            a[m + 1] = x;
        }
    }
}
