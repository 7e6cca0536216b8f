/*
 * Exposes the int operators as stateless static calls, with shift counts masked to 0..31.
 */
namespace Kv.Client.Core;

/// <summary>32-bit bit operations.</summary>
public sealed class BitOps
{
    public static int And(int a, int b) => a & b;
    public static int Or(int a, int b) => a | b;
    public static int Xor(int a, int b) => a ^ b;
    public static int ShiftLeft(int a, int n) => a << (n & 31);
    /// <summary>
    /// Keeps the sign: -8 shifted by 1 gives -4.
    /// </summary>
    public static int ShiftRight(int a, int n) => a >> (n & 31);
}
