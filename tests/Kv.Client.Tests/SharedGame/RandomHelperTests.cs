/*
 * Checks how many draws the random helpers take from the one shared generator and which ranges
 * their results keep. The constructor saves the generator's state and seeds it, and Dispose puts
 * the saved state back, so other users of the global stream are not disturbed. xUnit builds a new
 * instance for each test case, so a case starts from the same seed whatever ran before it. The
 * theory compares generator states, not results, while the fact repeats range and edge checks over
 * many draws.
 */
using Kv.Client.SharedGame;
using Kv.Client.Tests.Net;
using Kv.Engine;

namespace Kv.Client.Tests.SharedGame;

/// <summary>The draws each operation takes from the shared source, replayed from a saved state.</summary>
[Collection(NetTestCollection.Name)]
public sealed class RandomHelperTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the state from before
    /// the seeding.
    /// </summary>
    private readonly RandomState saved = SharedRandom.State;

    public RandomHelperTests() => SharedRandom.InitState(20261230);

    public void Dispose() => SharedRandom.State = saved;

    public static TheoryData<string, int> DrawCounts => new()
    {
        { "Chance", 1 }, { "RangeInclusive", 1 }, { "Range", 1 }, { "RandomColor", 3 }, { "Gaussian", 2 },
        { "RandomString", 7 }, { "Pick", 1 }, { "Pick empty", 0 }, { "RandomString empty", 0 }, { "Shuffle", 4 },
        { "Shuffle one", 0 }, { "RandomElement", 1 },
    };

    [Theory]
    [MemberData(nameof(DrawCounts))]
    public void Each_operation_takes_the_draws_its_rule_names(string operation, int draws)
    {
        var start = SharedRandom.State;
        // The switch only picks a delegate; nothing is drawn until it is invoked below.
        Action call = operation switch
        {
            "Chance" => () => RandomHelper.Chance(0.5f),
            "RangeInclusive" => () => RandomHelper.RangeInclusive(1, 6),
            "Range" => () => RandomHelper.Range(1f, 2f),
            "RandomColor" => () => RandomHelper.RandomColor(),
            "Gaussian" => () => RandomHelper.Gaussian(),
            "RandomString" => () => RandomHelper.RandomString(7),
            "Pick" => () => RandomHelper.Pick(new[] { 1, 2, 3 }),
            "Pick empty" => () => RandomHelper.Pick(Array.Empty<int>(), 9),
            "RandomString empty" => () => RandomHelper.RandomString(5, ""),
            "Shuffle" => () => CollectionHelper.Shuffle(new List<int> { 1, 2, 3, 4, 5 }),
            "Shuffle one" => () => CollectionHelper.Shuffle(new List<int> { 1 }),
            "RandomElement" => () => CollectionHelper.RandomElement(new List<int> { 1, 2 }),
            _ => throw new ArgumentException(operation),
        };
        call();
        var after = SharedRandom.State;
        // Rewinding and taking the stated number of raw draws must land on the same state.
        // Shuffling five elements, for example, must cost four draws, and a string of seven
        // characters seven.
        SharedRandom.State = start;
        for (int i = 0; i < draws; i++) SharedRandom.NextUInt();
        Assert.Equal(SharedRandom.State, after);
    }

    [Fact]
    public void Results_stay_in_their_ranges_and_the_edges_hold()
    {
        for (int i = 0; i < 500; i++)
        {
            Assert.InRange(RandomHelper.RangeInclusive(3, 5), 3, 5);
            Assert.Equal(3, RandomHelper.RangeInclusive(3, 3));
            // With int.MaxValue as the inclusive top, an exclusive bound of top plus one would
            // overflow, hence this case.
            Assert.InRange(RandomHelper.RangeInclusive(int.MaxValue - 1, int.MaxValue), int.MaxValue - 1, int.MaxValue);
            Assert.True(RandomHelper.Chance(1f));
            Assert.False(RandomHelper.Chance(float.NaN));
            Assert.InRange(RandomHelper.InsideCircle(2f).Length(), 0f, 2.0001f);
            Assert.InRange(RandomHelper.InsideSphere(3f).Length(), 0f, 3.0001f);
            Assert.Equal(4f, RandomHelper.OnSphere(4f).Length(), 3);
            var onCircle = RandomHelper.OnCircle(5f);
            Assert.True(onCircle == System.Numerics.Vector2.Zero || Math.Abs(onCircle.Length() - 5f) < 1e-3f);
            Assert.True(float.IsFinite(RandomHelper.Gaussian(10f, 2f)));
            Assert.Matches("^[a-zA-Z0-9]{6}$", RandomHelper.RandomString(6));
            Assert.Equal(0.25f, RandomHelper.RandomColor(0.25f).A);
        }
        var shuffled = Enumerable.Range(0, 50).ToList();
        CollectionHelper.Shuffle(shuffled);
        Assert.Equal(Enumerable.Range(0, 50), shuffled.Order());
        // The fixed seed makes this repeatable, so a shuffle that happens to restore the order
        // cannot appear at random.
        Assert.NotEqual(Enumerable.Range(0, 50), shuffled);
    }
}
