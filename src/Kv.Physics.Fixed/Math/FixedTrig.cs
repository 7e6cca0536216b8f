/*
 * Computes sine from integer operations only, so equal raw input gives equal raw output. SinRaw
 * folds the angle into one turn, picks the nearest multiple of π/2 and evaluates SinPoly or
 * CosPoly on the small remainder. Cosine uses the same path after AddPiOver2 has shifted the
 * angle.
 */
namespace Kv.Physics.Fixed;

/// <summary>Sine in raw Q31.32 arithmetic: reduction to [−π/4, π/4] and short Taylor polynomials,
/// deterministic on every machine (error about 1e-9 at most).</summary>
internal static class FixedTrig
{
    // Raw Q31.32 reciprocals of factorials, truncated.
    private const long InvFact2 = 2147483648L;   // 1/2!
    private const long InvFact3 = 715827882L;    // 1/3!
    private const long InvFact4 = 178956970L;    // 1/4!
    private const long InvFact5 = 35791394L;     // 1/5!
    private const long InvFact6 = 5965232L;      // 1/6!
    private const long InvFact7 = 852176L;       // 1/7!
    private const long InvFact8 = 106522L;       // 1/8!
    private const long InvFact9 = 11835L;        // 1/9!
    private const long InvFact10 = 1183L;        // 1/10!
    private const long InvFact11 = 107L;         // 1/11!
    private const long InvFact12 = 8L;           // 1/12!

    /// <summary>
    /// Reducing first keeps the addition from overflowing near long.MaxValue. The sum may still
    /// exceed π, which SinRaw folds again.
    /// </summary>
    public static long AddPiOver2(long raw) => raw % Fix64.TwoPi.RawValue + Fix64.PiOver2.RawValue;

    public static long SinRaw(long raw)
    {
        long pi = Fix64.Pi.RawValue;
        long twoPi = Fix64.TwoPi.RawValue;
        long halfPi = Fix64.PiOver2.RawValue;
        long quarterPi = halfPi >> 1;
        // The remainder keeps the sign of raw, so x lies within one turn either side of zero and a
        // single correction brings it into [−π, π].
        long x = raw % twoPi;
        if (x > pi) x -= twoPi;
        else if (x < -pi) x += twoPi;
        // For 2.0 rad, x lies between π/4 and 3π/4, so quadrant is 1, r is about 0.4292, and its
        // cosine 0.9093 is the sine of 2.0.
        int quadrant = x > quarterPi ? (x > 3 * quarterPi ? 2 : 1) : x < -quarterPi ? (x < -3 * quarterPi ? -2 : -1) : 0;
        long r = x - quadrant * halfPi;
        // The mask maps negative quadrants onto 0 to 3: -1 becomes 3 and -2 becomes 2.
        return (quadrant & 3) switch
        {
            0 => SinPoly(r),
            1 => CosPoly(r),
            2 => -SinPoly(r),
            _ => -CosPoly(r),
        };
    }

    /// <summary>
    /// Horner evaluation up to x^11; subtracting s from each next coefficient produces the
    /// alternating signs.
    /// </summary>
    private static long SinPoly(long x)
    {
        long x2 = Fix64.MulRaw(x, x);
        long s = Fix64.MulRaw(x2, InvFact11);
        s = Fix64.MulRaw(x2, InvFact9 - s);
        s = Fix64.MulRaw(x2, InvFact7 - s);
        s = Fix64.MulRaw(x2, InvFact5 - s);
        s = Fix64.MulRaw(x2, InvFact3 - s);
        return x - Fix64.MulRaw(x, s);
    }

    private static long CosPoly(long x)
    {
        long x2 = Fix64.MulRaw(x, x);
        long c = Fix64.MulRaw(x2, InvFact12);
        c = Fix64.MulRaw(x2, InvFact10 - c);
        c = Fix64.MulRaw(x2, InvFact8 - c);
        c = Fix64.MulRaw(x2, InvFact6 - c);
        c = Fix64.MulRaw(x2, InvFact4 - c);
        c = Fix64.MulRaw(x2, InvFact2 - c);
        return Fix64.OneRaw - c;
    }
}
