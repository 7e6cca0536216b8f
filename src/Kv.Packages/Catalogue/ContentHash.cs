using System.Security.Cryptography;

namespace Kv.Packages.Catalogue;

/// <summary>The bundle hash: lower-case hexadecimal SHA-256.</summary>
public static class ContentHash
{
    public static string Of(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static string OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    public static string ToText(byte[] digest) => Convert.ToHexStringLower(digest);
}
