using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>A private stream of the engine's generator: every draw borrows the shared generator with this
/// stream's state and puts the shared state back, so the global stream is never disturbed.</summary>
public sealed class SeededRandom
{
    private RandomState state;

    public SeededRandom(int seed) => state = SharedRandom.Seeded(seed);

    /// <summary>An integer in [min, max).</summary>
    public int RangeInt(int min, int max) => Draw(() => SharedRandom.Range(min, max));

    /// <summary>A float between the bounds, both included.</summary>
    public float RangeFloat(float min, float max) => Draw(() => SharedRandom.Range(min, max));

    public float Value => Draw(static () => SharedRandom.Value);

    private T Draw<T>(Func<T> draw)
    {
        var global = SharedRandom.State;
        SharedRandom.State = state;
        try
        {
            return draw();
        }
        finally
        {
            state = SharedRandom.State;
            SharedRandom.State = global;
        }
    }
}
