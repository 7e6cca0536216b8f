/*
 * Pins down the contracts of the pooled list, its enumerator, the array pool and the fixed buffer:
 * growth, reuse, clearing, and which exception a bad argument raises. The pools are static per
 * element type, so state outlives a single test; private element types, clearing and counts
 * relative to a starting value keep the expectations stable. Reuse is proved by reference, by
 * obtaining again after a release and comparing the objects.
 */
using Kv.Client.Sdk.Voice;

namespace Kv.Client.Tests.Voice;

public sealed class PooledContainerTests
{
    // Element types of their own so other tests' use of the shared pools does not interfere.
    private sealed record Item(string Name);

    private readonly record struct Sample(int Value);

    [Fact]
    public void A_list_grows_in_steps_of_128_and_keeps_its_capacity_through_the_pool()
    {
        // The pool is static, so lists left by another test of this type would upset the counts
        // below.
        PooledList<Sample>.ClearPool();
        var list = PooledList<Sample>.Obtain();
        Assert.Equal((128, 0), (list.Capacity, list.Count));
        for (int i = 0; i < 125; i++) list.Add(new Sample(i));
        // Adding 4 to 125 gives 129, one more than the first step holds, so the capacity goes to
        // 256.
        list.Add(new Sample(1), new Sample(2), new Sample(3), new Sample(4));
        Assert.Equal((256, 129), (list.Capacity, list.Count));
        list.EnsureCapacity(256);
        Assert.Equal(256, list.Capacity);
        list.EnsureCapacity(300);
        // 300 is rounded up to the next multiple of 128, which is 384.
        Assert.Equal(384, list.Capacity);

        list.Release();
        Assert.Equal(1, PooledList<Sample>.PooledCount);
        var again = PooledList<Sample>.Obtain();
        Assert.Same(list, again);
        Assert.Equal((384, 0), (again.Capacity, again.Count));
        Assert.Equal(0, PooledList<Sample>.PooledCount);
        // Slot 128 held the last of the 129 values. Count is 0 again, so code that reads the items
        // directly must not go past Count.
        Assert.Equal(new Sample(4), again.Items[128]); // a value list's slots are not reset
        again.Release();
    }

    [Fact]
    public void Releasing_a_reference_list_resets_its_slots_and_lists_come_back_oldest_first()
    {
        PooledList<Item>.ClearPool();
        var first = PooledList<Item>.Obtain();
        var second = PooledList<Item>.Obtain();
        first.Add(new Item("a"), new Item("b"));
        first.Release();
        second.Release();
        // Covers the whole backing array, not just the two used slots; a reference left there
        // would keep its object alive in the pool.
        Assert.All(first.Items, Assert.Null);
        Assert.Same(first, PooledList<Item>.Obtain());
        Assert.Same(second, PooledList<Item>.Obtain());
    }

    [Fact]
    public void List_operations_keep_order_and_refuse_ranges_outside_the_list()
    {
        var list = new PooledList<string>();
        list.AddRange(new[] { "a", "b", "c", "d", "e", "f" });
        // The arguments are start and count, not start and end.
        Assert.Equal(["c", "d", "e"], list.GetRange(2, 3));
        Assert.Equal(["b", "c"], list.ToArray(1, 2));
        list.Insert(0, "z");
        // After the insert at 0 the list holds 7 items, so index 7 is its end and is allowed:
        // inserting there appends.
        list.InsertRange(7, new[] { "x", "y" });
        Assert.Equal("z,a,b,c,d,e,f,x,y", string.Join(",", list.ToArray()));
        list.RemoveRange(1, 3);
        list.RemoveAt(0);
        Assert.Equal("d,e,f,x,y", string.Join(",", list.ToArray()));
        // Slot 5 lies just past the five remaining items and held one before; removal clears it.
        Assert.Null(list.Items[5]);
        Assert.Equal(2, list.RemoveAll(s => s is "e" or "x"));
        Assert.True(list.Remove("y"));
        Assert.False(list.Remove("q"));
        Assert.Equal((0, -1), (list.IndexOf("d"), list.IndexOf("q")));
        // Pop takes from the end and Dequeue from the front; only d and f are left here, so the
        // list is then empty.
        Assert.Equal("f", list.Pop());
        Assert.Equal("d", list.Dequeue());
        Assert.Throws<IndexOutOfRangeException>(() => list.Dequeue());
        Assert.Throws<IndexOutOfRangeException>(() => list.Pop());
        Assert.Throws<IndexOutOfRangeException>(() => list.First());
        // An empty range is accepted even on an empty list.
        list.RemoveRange(0, 0);

        list.Add("c", "a", "b");
        // The swapped arguments sort in descending order, which shows that the comparison is
        // really used.
        list.Sort((x, y) => string.CompareOrdinal(y, x));
        Assert.Equal("c,b,a", string.Join(",", list.ToArray()));
        list.Reverse();
        // Joins the list itself, so this goes through its enumerator, where the other checks use
        // an array copy.
        Assert.Equal("a,b,c", string.Join(",", list));
        Assert.Equal(["b", "c"], list.Where(s => s != "a"));
        Assert.Equal([1, 1, 1], list.Select(s => s.Length));
        // The same list is walked twice within one sequence, so the second walk must start afresh.
        Assert.Equal("a,b,c,a,b,c", string.Join(",", list.Concat(list)));
        Assert.Equal(("c", "b"), (list.LastOrDefault(), list.FirstOrDefault(s => s == "b")));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Insert(5, "q"));
        // With three items, starting at 1 leaves only two to remove. Edits outside the list raise
        // the argument exception, while reads outside it raise the index exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveRange(1, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.InsertRange(-1, new[] { "q" }));
        Assert.Throws<ArgumentNullException>(() => list.InsertRange(0, (string[])null!));
        Assert.Throws<ArgumentNullException>(() => list.Sort((Comparison<string>)null!));
        Assert.Throws<IndexOutOfRangeException>(() => list.CopyTo(2, new string[5], 0, 2));
        Assert.Throws<IndexOutOfRangeException>(() => list[3]);
        // None of the refused calls above changed the list.
        Assert.Equal("a,b,c", string.Join(",", list.ToArray()));
        // The list converts the values itself: the standard LINQ Cast would throw when unboxing an
        // int as a double.
        Assert.Equal([1.0, 2.0], new PooledList<int>(new[] { 1, 2 }).Cast<double>());
    }

    [Fact]
    public void An_enumerator_returns_to_its_pool_when_the_walk_ends()
    {
        var list = new PooledList<Sample>(new[] { new Sample(1), new Sample(2), new Sample(3) });
        int before = PooledListEnumerator<Sample>.PooledCount;
        var enumerator = PooledListEnumerator<Sample>.Obtain(list, s => s.Value != 2);
        Assert.Equal(before, PooledListEnumerator<Sample>.PooledCount);
        var seen = new List<int>();
        while (enumerator.MoveNext()) seen.Add(enumerator.Current.Value);
        // The filter given to Obtain skips 2. The MoveNext that returned false has already put the
        // enumerator back, so a caller must not touch it after the loop.
        Assert.Equal([1, 3], seen);
        Assert.Equal(before + 1, PooledListEnumerator<Sample>.PooledCount);
        Assert.Throws<InvalidOperationException>(() => enumerator.Current);
        Assert.Throws<InvalidOperationException>(() => enumerator.MoveNext());
        enumerator.Release(); // inactive: nothing happens
        Assert.Equal(before + 1, PooledListEnumerator<Sample>.PooledCount);
        // The list takes its enumerators from the same pool, so the one just returned is handed
        // out again.
        Assert.Same(enumerator, list.GetEnumerator());
        Assert.Throws<NotImplementedException>(() => list.GetEnumerator().Reset());
        Assert.Equal(6, list.Sum(s => s.Value)); // foreach through the pooled enumerator
    }

    [Fact]
    public void Arrays_come_back_by_exact_length_with_their_contents()
    {
        var array = VoiceArrayPool<Sample>.Obtain(9);
        array[3] = new Sample(7);
        VoiceArrayPool<Sample>.Release(array);
        Assert.Equal(1, VoiceArrayPool<Sample>.PooledCount(9));
        // Lengths are matched exactly, so the pooled array of 9 does not serve a request for 10.
        Assert.NotSame(array, VoiceArrayPool<Sample>.Obtain(10));
        var again = VoiceArrayPool<Sample>.Obtain(9);
        Assert.Same(array, again);
        // Contents survive the pool, so whoever obtains an array must overwrite it before relying
        // on its values.
        Assert.Equal(new Sample(7), again[3]);
        // Length 11 was never obtained from this pool, and it accepts only lengths it knows.
        Assert.Throws<KeyNotFoundException>(() => VoiceArrayPool<Sample>.Release(new Sample[11]));
        var pooled = new PooledList<Sample>(new[] { new Sample(5) }).ToPooledArray();
        Assert.Equal([new Sample(5)], pooled);
        VoiceArrayPool<Sample>.Release(pooled);
        VoiceArrayPool<Sample>.Release(again);
    }

    [Fact]
    public void A_fixed_buffer_grows_to_twice_the_asked_length_and_never_shrinks()
    {
        var buffer = new FixedBuffer<float>(1024, 0);
        // The index is checked against the length, which is 0 here, and not against the capacity
        // of 1024.
        Assert.Throws<IndexOutOfRangeException>(() => buffer[0]);
        buffer.SetLength(1500);
        // 1500 exceeds the capacity of 1024, so the array is reallocated at 2 * 1500 = 3000.
        Assert.Equal((3000, 1500), (buffer.Items.Length, buffer.Length));
        buffer.SetLength(200);
        Assert.Equal((3000, 200), (buffer.Items.Length, buffer.Length));
        buffer.CopyFrom([1f, 2f, 3f], 4, 0, 8); // bytes: two floats from the second on
        var target = new float[4];
        // Offsets and count are in bytes: 8 bytes are two floats, and target offset 4 is index 1,
        // so the outer elements stay 0.
        buffer.CopyTo(0, target, 4, 8);
        Assert.Equal([0f, 2f, 3f, 0f], target);
        // Strings are references and have no byte layout to copy, so the call is refused.
        Assert.Throws<NotSupportedException>(() => new FixedBuffer<string>(2, 2).CopyTo(0, new string[2], 0, 8));
    }
}
