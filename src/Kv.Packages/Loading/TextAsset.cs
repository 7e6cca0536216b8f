using System.Text;

namespace Kv.Packages.Loading;

/// <summary>A text or binary asset: the bytes as packed, and their UTF-8 text on first use.</summary>
public sealed class TextAsset
{
    private string? text;

    public TextAsset(string path, byte[] bytes)
    {
        Path = path;
        Bytes = bytes;
    }

    public string Path { get; }

    /// <summary>The raw bytes, unchanged.</summary>
    public byte[] Bytes { get; }

    public string Text => text ??= DecodeUtf8(Bytes);

    private static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
