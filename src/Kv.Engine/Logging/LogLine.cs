using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kv.Engine;

/// <summary>
/// An interpolated log line built in a pooled character buffer: numbers are formatted in place with the
/// invariant culture, so a line that recurs every round costs no string unless a listener asks for one.
/// A line whose kind does not pass is not formatted at all.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private const int FirstSize = 256;
    private char[]? buffer;
    private int length;

    public LogLine(int literalLength, int formattedCount, LogKind kind, out bool passes)
    {
        passes = EngineLog.Passes(kind);
        buffer = passes ? ArrayPool<char>.Shared.Rent(Math.Max(FirstSize, literalLength + formattedCount * 12)) : null;
        length = 0;
    }

    /// <summary>The text written so far.</summary>
    public readonly ReadOnlySpan<char> Text => buffer is null ? default : buffer.AsSpan(0, length);

    public void AppendLiteral(string text) => AppendFormatted(text.AsSpan());

    public void AppendFormatted(string? text) => AppendFormatted(text.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> text)
    {
        if (buffer is null) return;
        while (!text.TryCopyTo(buffer.AsSpan(length)))
            Grow();
        length += text.Length;
    }

    public void AppendFormatted<T>(T value) where T : ISpanFormattable => AppendFormatted(value, null);

    public void AppendFormatted<T>(T value, string? format) where T : ISpanFormattable
    {
        if (buffer is null) return;
        int written;
        while (!value.TryFormat(buffer.AsSpan(length), out written, format, CultureInfo.InvariantCulture))
            Grow();
        length += written;
    }

    /// <summary>Gives the buffer back to the pool; the line is empty afterwards.</summary>
    public void Release()
    {
        var held = buffer;
        buffer = null;
        length = 0;
        if (held is not null) ArrayPool<char>.Shared.Return(held);
    }

    private void Grow()
    {
        var larger = ArrayPool<char>.Shared.Rent(buffer!.Length * 2);
        buffer.AsSpan(0, length).CopyTo(larger);
        ArrayPool<char>.Shared.Return(buffer);
        buffer = larger;
    }
}
