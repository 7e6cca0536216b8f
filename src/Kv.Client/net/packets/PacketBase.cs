using System.Security.Cryptography;
using System.Text;

namespace Kv.Client.Net;

/// <summary>
/// Header fields of one TCP frame, the process-wide encryption switch and the payload cipher.
/// Frame: int32 length N (10 + payload), uint16 id, int32 sequence, int16 flag, int16 extra,
/// payload; all little-endian.
/// </summary>
public partial class PacketBase
{
    public const int ByteSize = 1;
    public const int ShortSize = 2;
    public const int IntSize = 4;
    public const int LongSize = 8;
    /// <summary>Size of the length field in front of every frame.</summary>
    public const int LengthFieldSize = 4;
    /// <summary>Size of the header fields that the length field counts.</summary>
    public const int HeaderSize = 10;
    /// <summary>Length field plus counted header.</summary>
    public const int FrameHeaderSize = LengthFieldSize + HeaderSize;

    /// <summary>Payload length: plain for an outgoing packet, as on the wire for a received one.</summary>
    public int BodyLength;
    public ushort MessageId;
    public int Sequence;
    public short EncryptFlag;
    public short Extra;
    /// <summary>Read position (received packet) or write position (outgoing packet) in <see cref="Payload"/>.</summary>
    public int Position;
    /// <summary>Plain payload bytes; null on a packet made by the parameterless constructor.</summary>
    public byte[]? Payload;

    /// <summary>Mode that new outgoing packets copy into their flag. Set only by <see cref="SetEncrypt"/>.</summary>
    public static PacketMode Mode { get; private set; } = PacketMode.None;

    /// <summary>Key text of every frame build and parse. Starts as the configured default key.</summary>
    public static string? Key { get; private set; } = PacketKeySetting.Load();

    public static void SetEncrypt(bool encrypt, string? key)
    {
        Mode = encrypt ? PacketMode.Encrypt : PacketMode.None;
        Key = key;
    }

    public int GetFrameLength() => BodyLength + FrameHeaderSize;
    public int GetBodyLength() => BodyLength;
    /// <summary>The same value as <see cref="GetBodyLength"/>, under the name the scripts see.</summary>
    public int GetPayloadLength() => BodyLength;
    public ushort GetMessageId() => MessageId;
    public int GetSequence() => Sequence;
    public short GetEncryptFlag() => EncryptFlag;
    public short GetExtra() => Extra;
    public void SetExtra(short extra) => Extra = extra;
    public byte[]? GetPayload() => Payload;

    // One cipher per thread and key, its transforms reused: setting up a cipher costs more than
    // encrypting a small payload.
    [ThreadStatic] private static PacketCipher? cipher;

    public static byte[] AesEncrypt(string? key, byte[] data, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return CipherFor(key).Encrypt(data, offset, count);
    }

    public static byte[] AesDecrypt(string? key, byte[] data, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return CipherFor(key).Decrypt(data, offset, count);
    }

    internal static PacketCipher CipherFor(string? key)
    {
        if (key is null)
            throw new CryptographicException("no payload key is set");
        var current = cipher;
        if (current is not null && current.IsFor(key))
            return current;
        var created = new PacketCipher(key);
        current?.Dispose();
        cipher = created;
        return created;
    }

    public override string ToString() =>
        $"{GetType().Name}(id {MessageId}, seq {Sequence}, flag {EncryptFlag}, extra {Extra}, body {BodyLength})";
}
