using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>A private stream of the engine's generator: every draw borrows the shared generator with this
/// stream's state and puts the shared state back, so the global stream is never disturbed.</summary>
public sealed class SeededRandom
{
    private RandomState state;

    public SeededRandom(int seed) => state = SharedRandom.Seeded(seed);

    /// <summary>An integer in [min, max).</summary>
    public int RangeInt(int min, int max)
    {
        var global = Borrow();
        try { return SharedRandom.Range(min, max); }
        finally { GiveBack(global); }
    }

    /// <summary>A float between the bounds, both included.</summary>
    public float RangeFloat(float min, float max)
    {
        var global = Borrow();
        try { return SharedRandom.Range(min, max); }
        finally { GiveBack(global); }
    }

    public float Value
    {
        get
        {
            var global = Borrow();
            try { return SharedRandom.Value; }
            finally { GiveBack(global); }
        }
    }

    private RandomState Borrow()
    {
        var global = SharedRandom.State;
        SharedRandom.State = state;
        return global;
    }

    private void GiveBack(RandomState global)
    {
        state = SharedRandom.State;
        SharedRandom.State = global;
    }
}
