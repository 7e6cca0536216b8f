/*
 * Offers list and dictionary helpers that answer null or empty input with a default, an empty
 * result or no action. Shuffle and RemoveNulls change the list they are given, while Batch and
 * Merge build new containers and leave their inputs as they were. Shuffle and RandomElement draw
 * from SharedRandom, so each call that draws also affects what later users of that source get.
 */
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>Null-tolerant operations on lists and dictionaries: safe access, shuffling and random choice
/// from the engine's shared random source, batching, merging and a lazy distinct-by-key sequence.</summary>
public static class CollectionHelper
{
    public static bool IsNullOrEmpty<T>(ICollection<T>? collection) => collection.IsNullOrEmpty();

    /// <summary>
    /// A negative or too large index gives the default, which for a value type such as int is 0
    /// unless the caller passes another.
    /// </summary>
    public static T? SafeGet<T>(IList<T>? list, int index, T? defaultValue = default) =>
        list is not null && index >= 0 && index < list.Count ? list[index] : defaultValue;

    public static int SafeIndexOf<T>(IList<T>? list, T item) => list is null ? -1 : list.IndexOf(item);

    public static void AddIfNotNull<T>(ICollection<T>? collection, T? item)
    {
        if (collection is not null && item is not null) collection.Add(item);
    }

    public static int RemoveNulls<T>(IList<T?>? list) where T : class =>
        list is null || list.Count == 0 ? 0 : list.RemoveAll(static item => item is null);

    /// <summary>Fisher–Yates from the back: n − 1 draws, in the order of i.</summary>
    public static void Shuffle<T>(IList<T>? list)
    {
        if (list is null || list.Count <= 1) return;
        for (int i = list.Count - 1; i >= 1; i--)
        {
            // The upper bound is exclusive, so i + 1 lets an element stay in place; four elements
            // draw from 0–3, 0–2 and 0–1.
            int j = SharedRandom.Range(0, i + 1);
            var atJ = list[j];
            var atI = list[i];
            list[i] = atJ;
            list[j] = atI;
        }
    }

    /// <summary>
    /// An empty or null list makes no draw, so the shared random sequence doesn't advance.
    /// </summary>
    public static T? RandomElement<T>(IList<T>? list, T? defaultValue = default) =>
        list is null || list.Count == 0 ? defaultValue : list[SharedRandom.Range(0, list.Count)];

    public static List<List<T>> Batch<T>(IList<T>? list, int batchSize)
    {
        var batches = new List<List<T>>();
        // A batch size of zero or less must stop here, as the loop's start index would otherwise
        // not move forward.
        if (list is null || list.Count == 0 || batchSize <= 0) return batches;
        for (int start = 0; start < list.Count; start += batchSize)
        {
            // The last batch takes what remains: seven items in batches of 3 give sizes 3, 3 and
            // 1.
            int size = Math.Min(batchSize, list.Count - start);
            var run = new List<T>(size);
            for (int i = 0; i < size; i++) run.Add(list[start + i]);
            batches.Add(run);
        }
        return batches;
    }

    public static Dictionary<TKey, TValue> Merge<TKey, TValue>(IDictionary<TKey, TValue>? a, IDictionary<TKey, TValue>? b) where TKey : notnull
    {
        var merged = new Dictionary<TKey, TValue>();
        if (a is not null) foreach (var (key, value) in a) merged[key] = value;
        // Copied second, so b's value wins for a key found in both. The result uses the default
        // key comparer, whatever comparers the inputs had.
        if (b is not null) foreach (var (key, value) in b) merged[key] = value;
        return merged;
    }

    /// <summary>Lazily, the first element for each distinct key, in source order; every enumeration
    /// walks the source afresh.</summary>
    public static IEnumerable<T> DistinctBy<T, TKey>(IEnumerable<T>? source, Func<T, TKey>? keySelector)
    {
        // Being an iterator, this runs on enumeration and not at the call; null arguments give an
        // empty sequence.
        if (source is null || keySelector is null) yield break;
        var seen = new HashSet<TKey>();
        foreach (var item in source)
        {
            if (seen.Add(keySelector(item))) yield return item;
        }
    }
}
