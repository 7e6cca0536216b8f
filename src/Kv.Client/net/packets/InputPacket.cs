using System.Buffers.Binary;
using System.Text;

namespace Kv.Client.Net;

/// <summary>A received packet, parsed from a frame body (the bytes behind the length field).</summary>
public class InputPacket : PacketBase
{
    /// <summary>
    /// Parses the first <paramref name="length"/> bytes of <paramref name="body"/>. The payload is
    /// decrypted when bit 0 of the flag field is set, whatever the local mode; a payload that does
    /// not decrypt throws <see cref="System.Security.Cryptography.CryptographicException"/>.
    /// </summary>
    public InputPacket(byte[] body, int length)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (length < HeaderSize || length > body.Length)
            throw new ArgumentOutOfRangeException(nameof(length), length,
                $"a frame body holds {HeaderSize} to {body.Length} bytes");
        var span = body.AsSpan(0, length);
        BodyLength = length - HeaderSize;
        MessageId = BinaryPrimitives.ReadUInt16LittleEndian(span);
        Sequence = BinaryPrimitives.ReadInt32LittleEndian(span[2..]);
        EncryptFlag = (short)(span[6] & 1);
        Extra = BinaryPrimitives.ReadInt16LittleEndian(span[8..]);
        Payload = EncryptFlag == 1 && BodyLength > 0
            ? AesDecrypt(Key, body, HeaderSize, BodyLength)
            : span[HeaderSize..].ToArray();
        Position = 0;
    }

    // The readers check nothing: reading past the end throws to the caller.
    public byte ReadByte()
    {
        var value = Payload![Position];
        Position++;
        return value;
    }

    public byte[] ReadByteBuffer(int size)
    {
        var bytes = Payload.AsSpan(Position, size).ToArray();
        Position += size;
        return bytes;
    }

    public short ReadShort()
    {
        var value = BinaryPrimitives.ReadInt16LittleEndian(Payload.AsSpan(Position));
        Position += ShortSize;
        return value;
    }

    public int ReadInt()
    {
        var value = BinaryPrimitives.ReadInt32LittleEndian(Payload.AsSpan(Position));
        Position += IntSize;
        return value;
    }

    public long ReadLong()
    {
        var value = BinaryPrimitives.ReadInt64LittleEndian(Payload.AsSpan(Position));
        Position += LongSize;
        return value;
    }

    public string ReadString()
    {
        var count = ReadInt();
        var text = Encoding.UTF8.GetString(Payload.AsSpan(Position, count));
        Position += count;
        return text;
    }
}
