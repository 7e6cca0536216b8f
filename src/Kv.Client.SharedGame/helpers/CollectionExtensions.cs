/*
 * Lets callers work on collections that may be null: a null source counts as empty, and a null
 * action, predicate or item sequence makes the call do nothing. On a variable typed as List<T>,
 * the list's own ForEach, AddRange and RemoveAll win over these extensions, and the tolerance of
 * null is lost.
 */
namespace Kv.Client.SharedGame;

/// <summary>Null-tolerant extension operations on collections, lists and sequences.</summary>
public static class CollectionExtensions
{
    public static bool IsNullOrEmpty<T>(this ICollection<T>? collection) => collection is null || collection.Count == 0;

    public static void ForEach<T>(this IEnumerable<T>? source, Action<T>? action)
    {
        if (source is null || action is null) return;
        foreach (var item in source) action(item);
    }

    public static HashSet<T> ToHashSetSafe<T>(this IEnumerable<T>? source) => source is null ? new HashSet<T>() : new HashSet<T>(source);

    public static List<T> ToListSafe<T>(this IEnumerable<T>? source) => source is null ? new List<T>() : new List<T>(source);

    public static void AddRange<T>(this ICollection<T>? collection, IEnumerable<T>? items)
    {
        if (collection is null || items is null) return;
        // Adding follows the target's own rules, so a set drops duplicates while a list keeps
        // them.
        foreach (var item in items) collection.Add(item);
    }

    /// <summary>Removes, from the last index down, every element the predicate picks; the count removed.</summary>
    public static int RemoveAll<T>(this IList<T>? list, Predicate<T>? predicate)
    {
        if (list is null || predicate is null) return 0;
        int removed = 0;
        // Going backwards, RemoveAt shifts only elements that have already been tested, so none is
        // skipped and the indexes still to come stay valid.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!predicate(list[i])) continue;
            list.RemoveAt(i);
            removed++;
        }
        return removed;
    }
}
