namespace Kv.Engine;

/// <summary>The four 32-bit words of the shared generator; copy it out and back to replay a stream.</summary>
public struct RandomState : IEquatable<RandomState>
{
    public uint S0, S1, S2, S3;

    public RandomState(uint s0, uint s1, uint s2, uint s3)
    {
        S0 = s0; S1 = s1; S2 = s2; S3 = s3;
    }

    public readonly bool Equals(RandomState other) => S0 == other.S0 && S1 == other.S1 && S2 == other.S2 && S3 == other.S3;
    public override readonly bool Equals(object? obj) => obj is RandomState other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(S0, S1, S2, S3);
}

/// <summary>
/// The one shared, seedable generator (xorshift128). The sequence depends only on the seed, so
/// every client draws the same numbers. Main thread only.
/// </summary>
public static class SharedRandom
{
    private static RandomState state = Seeded(Environment.TickCount);

    /// <summary>The current state; assigning one resumes that stream exactly.</summary>
    public static RandomState State
    {
        get => state;
        set => state = value.S0 == 0 && value.S1 == 0 && value.S2 == 0 && value.S3 == 0 ? Seeded(0) : value;
    }

    public static void InitState(int seed) => state = Seeded(seed);

    /// <summary>A float in 0..1, both ends included.</summary>
    public static float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A float between the bounds, both included (the bounds may come in either order).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer from min (included) to max (excluded); min when the range is empty.
    /// With max below min the result lies in (max, min].</summary>
    public static int Range(int min, int max)
    {
        if (min == max) return min;
        if (max > min)
        {
            var span = (uint)((long)max - min);
            return (int)(min + NextUInt() % span);
        }
        var back = (uint)((long)min - max);
        return (int)(min - NextUInt() % back);
    }

    /// <summary>A point inside the unit circle (length at most 1), by rejection.</summary>
    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A point inside the unit sphere (length at most 1), by rejection.</summary>
    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A point on the unit sphere: a point inside it pushed out to length 1.</summary>
    public static System.Numerics.Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = InsideUnitSphere;
                float length = p.Length();
                if (length > 1e-4f) return p / length;
            }
        }
    }

    public static uint NextUInt()
    {
        var t = state.S0 ^ (state.S0 << 11);
        state.S0 = state.S1;
        state.S1 = state.S2;
        state.S2 = state.S3;
        state.S3 = state.S3 ^ (state.S3 >> 19) ^ t ^ (t >> 8);
        return state.S3;
    }

    /// <summary>Seeds the four words from one integer with a linear congruential spread (never all zero).</summary>
    public static RandomState Seeded(int seed)
    {
        uint s0 = (uint)seed;
        uint s1 = s0 * 1812433253u + 1u;
        uint s2 = s1 * 1812433253u + 1u;
        uint s3 = s2 * 1812433253u + 1u;
        return new RandomState(s0, s1, s2, s3);
    }
}
