namespace Kv.Client.Sdk.Voice;

/// <summary>Checks a voice blob before anything is decoded. A blob comes from another player, so
/// every length, rate and the claimed duration are proved to fit before a clip is made for it.</summary>
public static class VoiceBlob
{
    /// <summary>The longest message a blob may ask a clip for.</summary>
    public const int MaxSeconds = 300;

    /// <summary>Slack over the length the packets' indices cover (the seconds are rounded, and the
    /// first frame can carry samples left from the recording before).</summary>
    private const int SlackSeconds = 2;

    private const int FramesPerSecond = 50;

    /// <summary>The packets of a well-formed blob: their count and their one rate in kHz (0 when there is
    /// none). Reading stops at a length byte of 0.</summary>
    /// <exception cref="VoiceFormatException">A length byte, a rate byte or the seconds do not fit.</exception>
    public static (int Packets, byte RateKhz) Check(ReadOnlySpan<byte> blob, int seconds)
    {
        int packets = 0;
        byte rate = 0;
        ulong lastIndex = 0;
        int position = 0;
        while (position < blob.Length)
        {
            int length = blob[position];
            if (length == 0) break;
            if (length < VoicePacketWrapper.Overhead)
                throw new VoiceFormatException($"The voice packet at byte {position} has the length {length}, shorter than its header.");
            if (length > blob.Length - position)
                throw new VoiceFormatException($"The voice packet at byte {position} claims {length} bytes; only {blob.Length - position} remain.");
            byte packetRate = blob[position + VoicePacketWrapper.HeaderSize];
            if (packetRate is not (8 or 16 or 32))
                throw new VoiceFormatException($"The voice packet at byte {position} has the rate byte {packetRate}; only 8, 16 and 32 exist.");
            if (packets > 0 && packetRate != rate)
                throw new VoiceFormatException($"The voice packet at byte {position} has the rate {packetRate} kHz in a message at {rate} kHz.");
            rate = packetRate;
            lastIndex = Math.Max(lastIndex, System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(blob.Slice(position + 1, 8)));
            packets++;
            position += length;
        }
        if (packets == 0) return (0, 0);
        if (seconds < 0 || seconds > MaxSeconds)
            throw new VoiceFormatException($"A voice message of {seconds} seconds is outside 0 to {MaxSeconds}.");
        // Indices may have gaps where an older client dropped packets, but not more gap than packets.
        ulong covered = Math.Min(lastIndex + 1, 2UL * (ulong)packets);
        if ((ulong)seconds > covered / FramesPerSecond + SlackSeconds)
            throw new VoiceFormatException($"A voice message of {packets} packets cannot last {seconds} seconds.");
        return (packets, rate);
    }
}
