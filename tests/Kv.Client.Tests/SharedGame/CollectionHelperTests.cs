/*
 * Checks how CollectionHelper and CollectionExtensions treat null, order and enumeration. The
 * first test passes the same lists through a chain of operations, so later expectations depend on
 * earlier removals; the second covers merging and the lazy DistinctBy, with TrackedSequence
 * showing whether an enumerator was released. The alias picks the library's CollectionExtensions
 * over the .NET class of that name, and the static call form is needed where List has a method of
 * its own, since an instance method wins over an extension.
 */
using Kv.Client.SharedGame;
using CollectionExtensions = Kv.Client.SharedGame.CollectionExtensions;

namespace Kv.Client.Tests.SharedGame;

public sealed class CollectionHelperTests
{
    [Fact]
    public void List_operations_give_the_worked_results()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        var seen = new List<int>();
        // The predicate is asked from the last item to the first, so a removal does not shift
        // items still to be visited.
        Assert.Equal(2, CollectionExtensions.RemoveAll(list, n => { seen.Add(n); return n % 2 == 0; }));
        Assert.Equal([1, 3], list);
        Assert.Equal([4, 3, 2, 1], seen);
        Assert.Equal(0, CollectionExtensions.RemoveAll<int>(null, _ => true));

        Assert.Equal(0, CollectionHelper.RemoveNulls<string>(null));
        Assert.Equal(0, CollectionHelper.RemoveNulls(new List<string?>()));
        var texts = new List<string?> { null, "a", null, "b" };
        Assert.Equal(2, CollectionHelper.RemoveNulls(texts));
        Assert.Equal(["a", "b"], texts);

        // The list is now [1, 3], so index 2 is one past the end and gives the fallback.
        Assert.Equal(-7, CollectionHelper.SafeGet(list, -1, -7));
        Assert.Equal(-7, CollectionHelper.SafeGet(list, 2, -7));
        Assert.Equal(3, CollectionHelper.SafeGet(list, 1, -7));
        Assert.Equal(-1, CollectionHelper.SafeIndexOf<int>(null, 3));
        Assert.Equal(1, CollectionHelper.SafeIndexOf(list, 3));
        Assert.True(CollectionHelper.IsNullOrEmpty<int>(null));
        Assert.False(list.IsNullOrEmpty());
        CollectionHelper.AddIfNotNull(texts, null);
        CollectionHelper.AddIfNotNull(texts, "c");
        Assert.Equal(["a", "b", "c"], texts);

        // Five items in twos leave one over, and the last batch gets a capacity of 1 to match.
        var batches = CollectionHelper.Batch(new[] { 1, 2, 3, 4, 5 }, 2);
        Assert.Equal([[1, 2], [3, 4], [5]], batches);
        Assert.Equal([2, 2, 1], batches.Select(b => b.Capacity));
        // A batch size of zero gives no batches and does not throw.
        Assert.Empty(CollectionHelper.Batch(new[] { 1 }, 0));
        Assert.Empty(CollectionHelper.Batch<int>(null, 3));

        var bag = new List<int>();
        // List's own AddRange would throw on null; this one adds nothing.
        CollectionExtensions.AddRange(bag, null);
        CollectionExtensions.AddRange(bag, new[] { 5, 6 });
        CollectionExtensions.ForEach(new[] { 7 }, bag.Add);
        CollectionExtensions.ForEach<int>(null, bag.Add);
        Assert.Equal([5, 6, 7], bag);
        Assert.Empty(CollectionExtensions.ToListSafe<int>(null));
        Assert.Equal(new HashSet<int> { 1, 2 }, new[] { 1, 2, 1 }.ToHashSetSafe());
    }

    [Fact]
    public void Merge_lets_the_second_win_and_distinct_by_is_lazy_and_fresh_per_walk()
    {
        var merged = CollectionHelper.Merge(new Dictionary<string, int> { ["k"] = 1, ["m"] = 2 }, new Dictionary<string, int> { ["k"] = 3 });
        Assert.Equal(new Dictionary<string, int> { ["k"] = 3, ["m"] = 2 }, merged);
        Assert.Empty(CollectionHelper.Merge<string, int>(null, null));
        // The merged dictionary does not take over the source's comparer, so "a" no longer finds
        // "A".
        var ignoringCase = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase) { ["A"] = 1 };
        Assert.False(CollectionHelper.Merge(ignoringCase, null).ContainsKey("a"));

        int calls = 0;
        var words = new[] { "apple", "avocado", "banana", "blueberry", "cherry" };
        // The selector runs during a walk, not here. Two walks over five words make 10 calls, and
        // the second gives the same result because it starts with no keys seen.
        var distinct = CollectionHelper.DistinctBy(words, w => { calls++; return w[0]; });
        Assert.Equal(0, calls);
        Assert.Equal(["apple", "banana", "cherry"], distinct);
        Assert.Equal(["apple", "banana", "cherry"], distinct);
        Assert.Equal(10, calls);
        Assert.Empty(CollectionHelper.DistinctBy<string, char>(words, null));
        Assert.Empty(CollectionHelper.DistinctBy<string, char>(null, w => w[0]));
        // Null counts as a key like others, so the first null is kept and the second dropped.
        Assert.Equal(["x", null], CollectionHelper.DistinctBy(new[] { "x", null, null }, w => w));

        var source = new TrackedSequence();
        // Leaving the using block disposes the walk after one item, which must release the source
        // as well.
        using (var walk = CollectionHelper.DistinctBy(source, n => n).GetEnumerator())
        {
            walk.MoveNext();
            Assert.Throws<NotSupportedException>(walk.Reset);
        }
        Assert.True(source.Released);
        // The source must be released even when the action throws on the first item.
        Assert.Throws<InvalidOperationException>(() => CollectionExtensions.ForEach(source, n => throw new InvalidOperationException()));
        Assert.True(source.Released);
    }

    /// <summary>
    /// The iterator body starts at the first MoveNext, not at GetEnumerator, and its finally block
    /// runs at the end of the walk or on an early Dispose. A walk that never moved would therefore
    /// leave Released unchanged.
    /// </summary>
    private sealed class TrackedSequence : IEnumerable<int>
    {
        public bool Released;

        public IEnumerator<int> GetEnumerator()
        {
            Released = false;
            try
            {
                for (int i = 0; i < 3; i++) yield return i;
            }
            finally
            {
                Released = true;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
