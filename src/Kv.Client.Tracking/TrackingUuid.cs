using System.Security.Cryptography;

namespace Kv_DWEL_SDK;

/// <summary>
/// Random (version 4) GUID texts for new records. The random bytes come from the system's secure generator as
/// <see cref="Guid.NewGuid"/>'s do, but a block at a time: asking the system once per event costs a system call
/// per event on the frame that reports it.
/// </summary>
internal static class TrackingUuid
{
    private const int PerBlock = 256;

    [ThreadStatic] private static byte[]? s_block;
    [ThreadStatic] private static int s_next;

    /// <summary>A new random GUID in its hyphenated text form.</summary>
    public static string NewText() => NewGuid().ToString();

    /// <summary>A new random GUID.</summary>
    public static Guid NewGuid()
    {
        var block = s_block;
        if (block == null || s_next == PerBlock)
        {
            block = s_block ??= new byte[PerBlock * 16];
            RandomNumberGenerator.Fill(block);
            s_next = 0;
        }
        Span<byte> bytes = block.AsSpan(s_next++ * 16, 16);
        // Version 4 in the high nibble of the time_hi field, the RFC 4122 variant in clock_seq_hi.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }
}
