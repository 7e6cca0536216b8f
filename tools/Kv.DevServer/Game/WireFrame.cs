using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Kv.DevServer.Game;

/// <summary>One frame of the game protocol, as the server sees it. Layout, all little-endian:
/// length (int32, = 10 + payload bytes), message id (uint16), sequence (int32), encryption flag (int16,
/// bit 0 set: the payload is AES-ECB/PKCS#7 ciphertext), extra (int16), payload.</summary>
public sealed record WireFrame(ushort MessageId, int Sequence, short EncryptFlag, short Extra, byte[] Payload)
{
    public const int LengthFieldSize = 4;
    public const int CountedHeaderSize = 10;
    public const int HeaderSize = LengthFieldSize + CountedHeaderSize;
    public const int MaxFrameBody = 65536;

    public bool IsEncrypted => (EncryptFlag & 1) != 0;

    /// <summary>The whole frame with its length field; the payload is encrypted when the flag's bit 0 is set
    /// and the payload is not empty.</summary>
    public byte[] Encode(string? key)
    {
        var body = Payload;
        if (IsEncrypted && body.Length > 0) body = Encrypt(RequireKey(key), body);
        var frame = new byte[HeaderSize + body.Length];
        var span = frame.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, CountedHeaderSize + body.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], MessageId);
        BinaryPrimitives.WriteInt32LittleEndian(span[6..], Sequence);
        BinaryPrimitives.WriteInt16LittleEndian(span[10..], EncryptFlag);
        BinaryPrimitives.WriteInt16LittleEndian(span[12..], Extra);
        body.CopyTo(span[HeaderSize..]);
        return frame;
    }

    /// <summary>Parses the bytes behind the length field.</summary>
    public static WireFrame Decode(ReadOnlySpan<byte> body, string? key)
    {
        if (body.Length < CountedHeaderSize) throw new InvalidDataException($"frame body of {body.Length} bytes is shorter than its header");
        var id = BinaryPrimitives.ReadUInt16LittleEndian(body);
        var sequence = BinaryPrimitives.ReadInt32LittleEndian(body[2..]);
        var flag = BinaryPrimitives.ReadInt16LittleEndian(body[6..]);
        var extra = BinaryPrimitives.ReadInt16LittleEndian(body[8..]);
        var payload = body[CountedHeaderSize..].ToArray();
        if ((flag & 1) != 0 && payload.Length > 0) payload = Decrypt(RequireKey(key), payload);
        return new WireFrame(id, sequence, flag, extra, payload);
    }

    public static byte[] Encrypt(string key, byte[] plain)
    {
        using var aes = Create(key);
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(string key, byte[] cipher)
    {
        using var aes = Create(key);
        return aes.DecryptEcb(cipher, PaddingMode.PKCS7);
    }

    private static Aes Create(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length is not (16 or 24 or 32)) throw new InvalidDataException("the AES key must be 16, 24 or 32 UTF-8 bytes");
        var aes = Aes.Create();
        aes.Key = bytes;
        return aes;
    }

    private static string RequireKey(string? key) =>
        string.IsNullOrEmpty(key) ? throw new InvalidDataException("an encrypted frame, but the server has no AES key") : key;
}
