using System.Security.Cryptography;
using System.Text;

namespace Kv.Client.Net;

/// <summary>AES-ECB with PKCS#7 padding under one key text (its UTF-8 bytes: 16, 24 or 32 of them).</summary>
internal sealed class PacketCipher : IDisposable
{
    private readonly string key;
    private readonly Aes aes;
    private readonly ICryptoTransform encryptor;
    private ICryptoTransform? decryptor;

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
            aes.Padding = PaddingMode.PKCS7;
            aes.Key = keyBytes;
            encryptor = aes.CreateEncryptor();
            this.key = key;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(keyBytes);
        }
    }

    public bool IsFor(string candidate) => string.Equals(key, candidate, StringComparison.Ordinal);

    public byte[] Encrypt(byte[] data, int offset, int count) => encryptor.TransformFinalBlock(data, offset, count);

    public byte[] Decrypt(byte[] data, int offset, int count)
    {
        var transform = decryptor ??= aes.CreateDecryptor();
        try
        {
            return transform.TransformFinalBlock(data, offset, count);
        }
        catch (CryptographicException)
        {
            // Do not reuse a transform whose state a failed final block may have left behind.
            decryptor = null;
            transform.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        encryptor.Dispose();
        decryptor?.Dispose();
        aes.Dispose();
    }
}
