/*
 * Computes a running checksum: create it with new Crc32(), since default skips the starting value,
 * then Append the pieces in order and read Value.
 */
namespace Kv.Client.Core;

/// <summary>The CRC-32 of zip archives (reflected polynomial 0xEDB88320), fed in pieces.</summary>
internal struct Crc32
{
    private static readonly uint[] Table = BuildTable();
    private uint state;

    public Crc32() => state = 0xFFFFFFFFu;

    /// <summary>
    /// Inverts a copy, so appending can continue after a read; no bytes give 0.
    /// </summary>
    public readonly uint Value => ~state;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        uint crc = state;
        foreach (var b in bytes)
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        state = crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < table.Length; i++)
        {
            uint c = i;
            // One round per bit of the index.
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
