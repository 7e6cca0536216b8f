using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Kv.Packages.Catalogue;

/// <summary>The bundle hash: lower-case hexadecimal SHA-256.</summary>
public static class ContentHash
{
    // Files are read through one pooled buffer of at most this size: a start-up check of thousands of
    // small bundles allocates next to nothing.
    private const int ChunkSize = 1 << 20;

    public static string Of(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static string OfFile(string path)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var length = RandomAccess.GetLength(file);
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(length, 1, ChunkSize));
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        try
        {
            var read = Read(file, buffer, 0);
            if (read < buffer.Length)
            {
                SHA256.HashData(buffer.AsSpan(0, read), digest);
            }
            else
            {
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                long offset = 0;
                while (read > 0)
                {
                    hash.AppendData(buffer, 0, read);
                    offset += read;
                    read = Read(file, buffer, offset);
                }
                hash.GetHashAndReset(digest);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return Convert.ToHexStringLower(digest);
    }

    public static string ToText(byte[] digest) => Convert.ToHexStringLower(digest);

    /// <summary>Fills the buffer from the offset as far as the file goes.</summary>
    private static int Read(SafeFileHandle file, byte[] buffer, long offset)
    {
        var total = 0;
        int read;
        while (total < buffer.Length && (read = RandomAccess.Read(file, buffer.AsSpan(total), offset + total)) > 0)
            total += read;
        return total;
    }
}
