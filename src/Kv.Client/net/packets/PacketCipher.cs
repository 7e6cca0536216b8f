using System.Security.Cryptography;
using System.Text;

namespace Kv.Client.Net;

/// <summary>AES-ECB with PKCS#7 padding under one key text (its UTF-8 bytes: 16, 24 or 32 of them).</summary>
internal sealed class PacketCipher : IDisposable
{
    public const int BlockSize = 16;

    private readonly string key;
    private readonly Aes aes;

    public PacketCipher(string key)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        try
        {
            if (keyBytes.Length is not (16 or 24 or 32))
                throw new CryptographicException(
                    $"the payload key must encode to 16, 24 or 32 UTF-8 bytes, not {keyBytes.Length}");
            aes = Aes.Create();
            aes.Key = keyBytes;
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
        EncryptInto(data.AsSpan(offset, count), output);
        return output;
    }

    /// <summary>Encrypts straight into <paramref name="destination"/>, which holds <see cref="CipherLength"/> bytes.</summary>
    public int EncryptInto(ReadOnlySpan<byte> plain, Span<byte> destination) =>
        aes.EncryptEcb(plain, destination, PaddingMode.PKCS7);

    /// <summary>
    /// The plain text as an array of exactly its length. ECB blocks stand alone, so the padded last
    /// block is decrypted (and its padding checked) first; the rest then goes straight into the result.
    /// </summary>
    public byte[] Decrypt(byte[] data, int offset, int count)
    {
        var cipher = data.AsSpan(offset, count);
        if (count == 0 || count % BlockSize != 0)
            throw new CryptographicException(
                $"the payload of {count} bytes is not a whole number of {BlockSize}-byte cipher blocks");
        Span<byte> tail = stackalloc byte[BlockSize];
        var head = count - BlockSize;
        var tailLength = aes.DecryptEcb(cipher[head..], tail, PaddingMode.PKCS7);
        var plain = new byte[head + tailLength];
        if (head > 0)
            aes.DecryptEcb(cipher[..head], plain, PaddingMode.None);
        tail[..tailLength].CopyTo(plain.AsSpan(head));
        CryptographicOperations.ZeroMemory(tail);
        return plain;
    }

    public void Dispose() => aes.Dispose();
}
