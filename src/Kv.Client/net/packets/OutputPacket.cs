using System.Buffers.Binary;
using System.Text;

namespace Kv.Client.Net;

/// <summary>A packet to send: numbers itself on construction and builds its whole frame.</summary>
public class OutputPacket : PacketBase
{
    public const int FirstSequenceCounter = 10000;

    // Main thread only, never reset: packets discarded later still use up their numbers.
    private static int sequenceCounter = FirstSequenceCounter;

    public OutputPacket(int messageId, int capacity)
    {
        MessageId = unchecked((ushort)messageId);
        Sequence = NextSequence();
        EncryptFlag = (short)Mode;
        Payload = new byte[capacity];
    }

    public OutputPacket(int messageId, byte[] bytes)
        : this(messageId, (ReadOnlySpan<byte>)bytes)
    {
    }

    public OutputPacket(int messageId, ReadOnlySpan<byte> bytes)
    {
        MessageId = unchecked((ushort)messageId);
        Sequence = NextSequence();
        EncryptFlag = (short)Mode;
        Payload = bytes.ToArray();
        BodyLength = Position = bytes.Length;
    }

    public static int NextSequence()
    {
        sequenceCounter = sequenceCounter == int.MaxValue ? FirstSequenceCounter : sequenceCounter + 1;
        return sequenceCounter;
    }

    /// <summary>Lets tests reach the wrap-around without 2^31 packets.</summary>
    internal static int SequenceCounter
    {
        get => sequenceCounter;
        set => sequenceCounter = value;
    }

    /// <summary>The whole frame, or null when the message id is 0. Encrypts with the key current now.</summary>
    public byte[]? ToBytes()
    {
        if (MessageId == 0)
            return null;
        var body = Payload ?? [];
        var length = BodyLength;
        var encrypt = length > 0 && EncryptFlag == 1;
        // Encrypted where it lies in the frame: no separate cipher array.
        var cipher = encrypt ? CipherFor(Key) : null;
        var wireLength = encrypt ? PacketCipher.CipherLength(length) : length;
        var frame = new byte[wireLength + FrameHeaderSize];
        var span = frame.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, wireLength + HeaderSize);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], MessageId);
        BinaryPrimitives.WriteInt32LittleEndian(span[6..], Sequence);
        BinaryPrimitives.WriteInt16LittleEndian(span[10..], EncryptFlag);
        BinaryPrimitives.WriteInt16LittleEndian(span[12..], Extra);
        body.AsSpan(0, length).CopyTo(span[FrameHeaderSize..]);
        cipher?.EncryptInPlace(frame, FrameHeaderSize, length);
        return frame;
    }

    // The writers use network order and never grow the payload; writing past its end throws.
    public void WriteByte(byte value)
    {
        Writable(ByteSize)[0] = value;
        Advance(ByteSize);
    }

    public void WriteBytes(byte[] bytes, int count)
    {
        bytes.AsSpan(0, count).CopyTo(Writable(count));
        Advance(count);
    }

    public void WriteShort(short value)
    {
        BinaryPrimitives.WriteInt16BigEndian(Writable(ShortSize), value);
        Advance(ShortSize);
    }

    public void WriteInt(int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(Writable(IntSize), value);
        Advance(IntSize);
    }

    public void WriteUInt(uint value)
    {
        BinaryPrimitives.WriteUInt32BigEndian(Writable(IntSize), value);
        Advance(IntSize);
    }

    public void WriteLong(long value)
    {
        BinaryPrimitives.WriteInt64BigEndian(Writable(LongSize), value);
        Advance(LongSize);
    }

    public void WriteString(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        Writable(IntSize + bytes.Length);
        WriteInt(bytes.Length);
        WriteBytes(bytes, bytes.Length);
    }

    private Span<byte> Writable(int count) => (Payload ?? []).AsSpan(Position, count);

    private void Advance(int count)
    {
        Position += count;
        BodyLength += count;
    }
}
