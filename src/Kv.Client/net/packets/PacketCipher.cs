using System.Security.Cryptography;
using System.Text;

namespace Kv.Client.Net;

/// <summary>
/// AES-ECB with PKCS#7 padding under one key text (its UTF-8 bytes: 16, 24 or 32 of them). The
/// transforms are made once and run without padding of their own: the padding is added and checked
/// here, so every call works in the caller's arrays and the only allocation is the result. (The
/// one-shot span calls set up a native cipher per call, which costs more than a small payload.)
/// </summary>
internal sealed class PacketCipher : IDisposable
{
    public const int BlockSize = 16;

    private readonly string key;
    private readonly Aes aes;
    private readonly ICryptoTransform encryptor;
    private readonly ICryptoTransform decryptor;
    // Grows to the largest payload decrypted on this thread; wiped after every use.
    private byte[] scratch = new byte[1024];

    public PacketCipher(string key)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        try
        {
            if (keyBytes.Length is not (16 or 24 or 32))
                throw new CryptographicException(
                    $"the payload key must encode to 16, 24 or 32 UTF-8 bytes, not {keyBytes.Length}");
            aes = Aes.Create();
            aes.Mode = CipherMode.ECB;
            aes.Padding = PaddingMode.None;
            aes.Key = keyBytes;
            encryptor = aes.CreateEncryptor();
            decryptor = aes.CreateDecryptor();
            this.key = key;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(keyBytes);
        }
    }

    public bool IsFor(string candidate) => string.Equals(key, candidate, StringComparison.Ordinal);

    /// <summary>Ciphertext length of <paramref name="plainLength"/> bytes: always at least one padding byte.</summary>
    public static int CipherLength(int plainLength) => (plainLength / BlockSize + 1) * BlockSize;

    public byte[] Encrypt(byte[] data, int offset, int count)
    {
        var output = new byte[CipherLength(count)];
        data.AsSpan(offset, count).CopyTo(output);
        EncryptInPlace(output, 0, count);
        return output;
    }

    /// <summary>
    /// Pads the <paramref name="count"/> plain bytes at <paramref name="offset"/> of
    /// <paramref name="buffer"/> and encrypts them where they are; the buffer must hold
    /// <see cref="CipherLength"/> bytes from there.
    /// </summary>
    public void EncryptInPlace(byte[] buffer, int offset, int count)
    {
        var total = CipherLength(count);
        var pad = total - count;
        buffer.AsSpan(offset + count, pad).Fill((byte)pad);
        encryptor.TransformBlock(buffer, offset, total, buffer, offset);
    }

    /// <summary>
    /// The plain text as an array of exactly its length: one native call into the reused scratch
    /// buffer, the padding checked there, then one copy out.
    /// </summary>
    public byte[] Decrypt(byte[] data, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, data.Length - offset);
        if (count == 0)
            return [];
        if (count % BlockSize != 0)
            throw new CryptographicException(
                $"the payload of {count} bytes is not a whole number of {BlockSize}-byte cipher blocks");
        if (scratch.Length < count)
            scratch = new byte[Math.Max(count, scratch.Length * 2)];
        try
        {
            decryptor.TransformBlock(data, offset, count, scratch, 0);
            var pad = scratch[count - 1];
            var valid = pad is >= 1 and <= BlockSize;
            for (var i = count - pad; valid && i < count - 1; i++)
                valid = scratch[i] == pad;
            if (!valid)
                throw new CryptographicException("Padding is invalid and cannot be removed.");
            return scratch.AsSpan(0, count - pad).ToArray();
        }
        finally
        {
            CryptographicOperations.ZeroMemory(scratch.AsSpan(0, count));
        }
    }

    public void Dispose()
    {
        encryptor.Dispose();
        decryptor.Dispose();
        aes.Dispose();
    }
}
