using System.Numerics;

namespace Kv.Physics.Fixed;

/// <summary>Exact integer helpers behind the fixed-point functions.</summary>
internal static class FixedIntegerMath
{
    /// <summary>Floor of the square root of a 128-bit integer, digit by digit (two bits per round).</summary>
    public static ulong Sqrt(UInt128 n)
    {
        if (n == UInt128.Zero)
            return 0;
        ulong hi = (ulong)(n >> 64);
        ulong lo = (ulong)n;
        int bits = hi != 0 ? 128 - BitOperations.LeadingZeroCount(hi) : 64 - BitOperations.LeadingZeroCount(lo);
        int pairs = (bits + 1) >> 1;
        if (pairs <= 60)
        {
            // Root below 2^60: remainder stays below 2^62, so plain 64-bit words suffice.
            ulong rem = 0, root = 0;
            for (int i = pairs - 1; i >= 0; i--)
            {
                int shift = 2 * i;
                ulong pair = shift >= 64 ? (hi >> (shift - 64)) & 3 : (lo >> shift) & 3;
                rem = (rem << 2) | pair;
                ulong trial = (root << 2) | 1;
                root <<= 1;
                if (rem >= trial)
                {
                    rem -= trial;
                    root |= 1;
                }
            }
            return root;
        }
        UInt128 r = 0, rt = 0;
        for (int i = pairs - 1; i >= 0; i--)
        {
            r = (r << 2) | ((n >> (2 * i)) & 3);
            UInt128 trial = (rt << 2) | 1;
            rt <<= 1;
            if (r >= trial)
            {
                r -= trial;
                rt |= 1;
            }
        }
        return (ulong)rt;
    }
}
