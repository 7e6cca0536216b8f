/*
 * Builds and parses Ogg Speex files in memory, so that encoded frames can be exchanged with
 * external tools. Writing puts the header, the comment and then each frame on a page of its own,
 * numbering the pages in order and sealing each with a checksum. Reading walks the pages, joins
 * their segments into packets and drops the first two, after taking rate and mode from the header.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kv.Client.Tests.Voice;

/// <summary>Just enough of the Ogg Speex file layout to hand our frames to the Speex command-line
/// tools and to take theirs back: a header packet, a comment packet, then one frame per packet.</summary>
internal static class OggSpeexFile
{
    private const uint Serial = 0x4B56;

    public static byte[] Write(IReadOnlyList<byte[]> frames, int rate, int mode, int frameSize)
    {
        var header = new byte[80];
        Encoding.ASCII.GetBytes("Speex   ").CopyTo(header, 0);
        Encoding.ASCII.GetBytes("1.2.1").CopyTo(header, 8);
        // Thirteen 4-byte fields from offset 28 end exactly at byte 80, the header's length. Rate
        // lands at 36 and mode at 40, where the reader looks for them.
        int[] fields = [1, 80, rate, mode, 4, 1, -1, frameSize, 0, 1, 0, 0, 0];
        for (int i = 0; i < fields.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28 + 4 * i), fields[i]);
        var vendor = Encoding.ASCII.GetBytes("kv");
        // The last four bytes stay zero, which declares an empty list of user comments after the
        // vendor string.
        var comment = new byte[4 + vendor.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(comment, vendor.Length);
        vendor.CopyTo(comment, 4);

        using var output = new MemoryStream();
        uint sequence = 0;
        WritePage(output, [header], 0x02, 0, sequence++);
        WritePage(output, [comment], 0x00, 0, sequence++);
        for (int i = 0; i < frames.Count; i++)
        {
            bool last = i == frames.Count - 1;
            // The position counts samples up to the end of this frame: with 320 per frame, the
            // third page carries 960. Only the last frame's page gets the end-of-stream flag.
            WritePage(output, [frames[i]], (byte)(last ? 0x04 : 0x00), (long)(i + 1) * frameSize, sequence++);
        }
        return output.ToArray();
    }

    /// <summary>The packets after the header and comment packets.</summary>
    public static List<byte[]> ReadFrames(byte[] file, out int rate, out int mode)
    {
        var packets = new List<byte[]>();
        // Lives across pages, so a packet continued on the next page is joined to its beginning.
        var current = new MemoryStream();
        int position = 0;
        // 27 bytes is the fixed part of a page header; a shorter rest at the end of the file is
        // ignored.
        while (position + 27 <= file.Length)
        {
            if (!file.AsSpan(position, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException("not an Ogg page");
            int segments = file[position + 26];
            int body = position + 27 + segments;
            for (int s = 0; s < segments; s++)
            {
                int lace = file[position + 27 + s];
                current.Write(file, body, lace);
                body += lace;
                // A segment below 255 ends its packet, while 255 means that more follows. Segments
                // 255, 255, 90 make one packet of 600 bytes.
                if (lace < 255)
                {
                    packets.Add(current.ToArray());
                    current.SetLength(0);
                }
            }
            position = body;
        }
        rate = BinaryPrimitives.ReadInt32LittleEndian(packets[0].AsSpan(36));
        mode = BinaryPrimitives.ReadInt32LittleEndian(packets[0].AsSpan(40));
        return packets.Skip(2).ToList();
    }

    private static void WritePage(Stream output, byte[][] packets, byte flags, long granule, uint sequence)
    {
        var lacing = new List<byte>();
        foreach (var p in packets)
        {
            int n = p.Length;
            while (n >= 255) { lacing.Add(255); n -= 255; }
            // The closing value is written even when it is 0: a packet of 255 bytes becomes 255,
            // 0, since a lone 255 would read as unfinished.
            lacing.Add((byte)n);
        }
        int size = 27 + lacing.Count + packets.Sum(p => p.Length);
        var page = new byte[size];
        "OggS"u8.CopyTo(page);
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), Serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence);
        // The count is a single byte, so the packets of one page may need at most 255 lacing
        // values.
        page[26] = (byte)lacing.Count;
        lacing.ToArray().CopyTo(page, 27);
        int at = 27 + lacing.Count;
        foreach (var p in packets) { p.CopyTo(page, at); at += p.Length; }
        // Must come last: the checksum covers the whole page with its own four bytes still zero.
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), Crc(page));
        output.Write(page);
    }

    private static uint Crc(byte[] data)
    {
        uint crc = 0;
        foreach (var b in data)
        {
            // Ogg's checksum takes the highest bit first, starts at 0 and has no final inversion,
            // so the common zip-style CRC-32 would not match.
            crc ^= (uint)b << 24;
            for (int i = 0; i < 8; i++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }
}
