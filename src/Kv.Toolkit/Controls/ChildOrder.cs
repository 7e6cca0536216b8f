using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>The orders grids and tables lay their children out in, and a stable sort that allocates nothing.</summary>
internal static class ChildOrder
{
    private static readonly Comparison<Transform> ByName = static (a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name);
    private static readonly Comparison<Transform> ByX = static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X);
    private static readonly Comparison<Transform> ByYDown = static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y);

    /// <summary>The order of a grid's or table's sorting setting (None, Alphabetic, Horizontal, Vertical,
    /// Custom, in the order both enumerations declare them); none for no sorting.</summary>
    public static Comparison<Transform>? For(int sorting, Comparison<Transform>? custom) => sorting switch
    {
        1 => ByName,
        2 => ByX,
        3 => ByYDown,
        4 => custom,
        _ => null,
    };

    // Layout runs on the main thread only; the buffer grows to the largest child list seen.
    private static Transform[] scratch = new Transform[16];

    /// <summary>Sorts in place; children that compare equal keep their order.</summary>
    public static void StableSort(List<Transform> list, Comparison<Transform> cmp)
    {
        int n = list.Count;
        if (n < 2) return;
        if (scratch.Length < n) scratch = new Transform[Math.Max(n, scratch.Length * 2)];
        var from = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        var to = scratch.AsSpan(0, n);
        // Bottom-up merge: each pass merges runs of width w from one buffer into the other.
        bool inList = true;
        for (int w = 1; w < n; w *= 2)
        {
            var src = inList ? from : to;
            var dst = inList ? to : from;
            for (int lo = 0; lo < n; lo += 2 * w)
            {
                int mid = Math.Min(lo + w, n), hi = Math.Min(lo + 2 * w, n);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi) dst[k++] = cmp(src[j], src[i]) < 0 ? src[j++] : src[i++];
                while (i < mid) dst[k++] = src[i++];
                while (j < hi) dst[k++] = src[j++];
            }
            inList = !inList;
        }
        if (!inList) to.CopyTo(from);
        to.Clear();
    }
}
