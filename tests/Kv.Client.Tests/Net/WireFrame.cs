/*
 * Builds, reads and encrypts the little-endian frames the network tests exchange: a 14-byte header
 * followed by the payload. Build and Parse work on whole frames in memory with the same offsets,
 * so a change to one must be matched in the other. Read takes a frame off a stream by its length
 * field and hands it to Parse. The cipher helpers work on bare byte arrays and never touch the
 * header, so a caller encrypts a payload before Build and decrypts it after Parse.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Kv.Client.Tests.Net;

/// <summary>The test's own reader and writer of the wire frame, written from the frame table.</summary>
internal static class WireFrame
{
    public const int HeaderBytes = 14;

    public readonly record struct Frame(int Length, ushort Id, int Sequence, short Flag, short Extra, byte[] Payload);

    public static byte[] Build(ushort id, int sequence, short flag, short extra, byte[] payload)
    {
        var frame = new byte[HeaderBytes + payload.Length];
        // The length field leaves itself out: 10 remaining header bytes plus the payload. A 3-byte
        // payload gives 13 in a 17-byte frame.
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(0), 10 + payload.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(6), sequence);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(10), flag);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(12), extra);
        payload.CopyTo(frame, HeaderBytes);
        return frame;
    }

    public static Frame Parse(byte[] whole)
    {
        var length = BinaryPrimitives.ReadInt32LittleEndian(whole);
        return new Frame(length,
            BinaryPrimitives.ReadUInt16LittleEndian(whole.AsSpan(4)),
            BinaryPrimitives.ReadInt32LittleEndian(whole.AsSpan(6)),
            BinaryPrimitives.ReadInt16LittleEndian(whole.AsSpan(10)),
            BinaryPrimitives.ReadInt16LittleEndian(whole.AsSpan(12)),
            whole.AsSpan(HeaderBytes).ToArray());
    }

    /// <summary>Reads one whole frame (length field included).</summary>
    public static Frame Read(Stream stream)
    {
        var lengthField = new byte[4];
        // ReadExactly throws EndOfStreamException when the stream ends early, so a partial frame
        // is never parsed.
        stream.ReadExactly(lengthField);
        var length = BinaryPrimitives.ReadInt32LittleEndian(lengthField);
        var whole = new byte[4 + length];
        lengthField.CopyTo(whole, 0);
        stream.ReadExactly(whole, 4, length);
        return Parse(whole);
    }

    public static byte[] Encrypt(string key, byte[] plain)
    {
        using var aes = Aes.Create();
        // The key text must encode to 16, 24 or 32 bytes, or the setter throws.
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    /// <summary>Cipher blocks without padding: decrypting them with padding checks fails when the last byte is 0.</summary>
    public static byte[] EncryptUnpadded(string key, byte[] wholeBlocks)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        // Without padding the input length must be a multiple of 16.
        return aes.EncryptEcb(wholeBlocks, PaddingMode.None);
    }

    public static byte[] Decrypt(string key, byte[] cipher)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes.DecryptEcb(cipher, PaddingMode.PKCS7);
    }

    /// <summary>
    /// The cast keeps the low eight bits: seed 7 gives 7, 38, 69, and index 9 gives 286, stored as
    /// 30.
    /// </summary>
    public static byte[] Pattern(int size, int seed = 7)
    {
        var bytes = new byte[size];
        for (var i = 0; i < size; i++)
            bytes[i] = (byte)(i * 31 + seed);
        return bytes;
    }
}
