using System.Text;

namespace Rq;

/// <summary>URL-encoded form building in one pre-sized builder: percent-encoding of UTF-8 bytes of every
/// character but the unreserved ones, upper-case digits, long values escaped in pieces.</summary>
public static class FormEncoder
{
    public const int EscapePieceLength = 30000;
    private const string Hex = "0123456789ABCDEF";

    public static void AppendPair(StringBuilder builder, string key, string? value)
    {
        if (builder.Length > 0)
            builder.Append('&');
        AppendEscaped(builder, key);
        builder.Append('=');
        AppendEscaped(builder, value);
    }

    /// <summary>Escapes in pieces of at most 30000 characters, never splitting a surrogate pair; the text equals
    /// the escaping of the whole value.</summary>
    public static void AppendEscaped(StringBuilder builder, string? value)
    {
        if (string.IsNullOrEmpty(value))
            return;
        int start = 0;
        while (start < value.Length)
        {
            int length = Math.Min(EscapePieceLength, value.Length - start);
            if (start + length < value.Length && char.IsHighSurrogate(value[start + length - 1]))
                length--;
            AppendEscapedPiece(builder, value.AsSpan(start, length));
            start += length;
        }
    }

    private static void AppendEscapedPiece(StringBuilder builder, ReadOnlySpan<char> text)
    {
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (IsUnreserved(c))
            {
                builder.Append(c);
                continue;
            }
            int count;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                count = Encoding.UTF8.GetBytes(text.Slice(i, 2), utf8);
                i++;
            }
            else
                count = Encoding.UTF8.GetBytes(char.IsSurrogate(c) ? "\uFFFD" : text.Slice(i, 1), utf8);
            for (int b = 0; b < count; b++)
                builder.Append('%').Append(Hex[utf8[b] >> 4]).Append(Hex[utf8[b] & 0xF]);
        }
    }

    private static bool IsUnreserved(char c) =>
        c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '.' or '_' or '~';
}
