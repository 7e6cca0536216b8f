using System.Text;

namespace Kv_DWEL_SDK;

/// <summary>
/// Writes upload batches as UTF-8 into buffers it keeps: a batch of thousands of events is a megabyte of text, and
/// a fresh text and byte array per batch are large-object allocations, each of which brings a full collection
/// nearer. One batch at a time; a buffer is written again only after the request that sent it was answered.
/// </summary>
internal sealed class TrackingBatchBody
{
    private const string LogPrefix = "[PafoTracking] ";
    private readonly StringBuilder _text = new();
    private readonly Encoder _encoder = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetEncoder();
    private byte[] _bytes = [];

    /// <summary>The records as a JSON array in UTF-8; empty when writing failed.</summary>
    public ArraySegment<byte> Write(List<object> records)
    {
        try
        {
            _text.Clear();
            PafoJsonParser.SerializeEventList(records, _text);
            return Encode();
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "batch write failed: " + e.Message);
            return ArraySegment<byte>.Empty;
        }
    }

    /// <summary>
    /// A batch written piece by piece: <see cref="Begin"/> with its first records, entries appended to
    /// <see cref="Text"/>, a comma before each when <see cref="HasEntries"/>, then <see cref="End"/>. The same
    /// array text as <see cref="Write"/> of all of them.
    /// </summary>
    public void Begin(List<object> records)
    {
        _text.Clear();
        PafoJsonParser.SerializeEventList(records, _text);
        // Reopened, so that later entries follow on with their leading comma.
        _text.Length--;
        HasEntries = records.Count > 0;
    }

    public System.Text.StringBuilder Text => _text;

    /// <summary>Whether the open array has an entry yet, so the next entry's comma is due.</summary>
    public bool HasEntries { get; set; }

    /// <summary>The open array closed, in UTF-8; empty when encoding failed.</summary>
    public ArraySegment<byte> End()
    {
        try
        {
            _text.Append(']');
            return Encode();
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "batch write failed: " + e.Message);
            return ArraySegment<byte>.Empty;
        }
    }

    private ArraySegment<byte> Encode()
    {
        int bound = 0;
        // Chunk by chunk: a pair split over two chunks counts as two replacements, more than it takes.
        foreach (var chunk in _text.GetChunks())
            bound += Encoding.UTF8.GetByteCount(chunk.Span);
        if (_bytes.Length < bound)
            _bytes = new byte[Math.Max(bound, _bytes.Length * 2)];
        return new ArraySegment<byte>(_bytes, 0, Encode(_bytes));
    }

    /// <summary>A request that got no answer may still be reading its buffer: the next batch gets a new one.</summary>
    public void Abandon() => _bytes = [];

    // The text may lie in several chunks, and a surrogate pair may straddle two: one encoder carries it over.
    private int Encode(byte[] into)
    {
        _encoder.Reset();
        int total = 0;
        var chunks = _text.GetChunks();
        bool more = chunks.MoveNext();
        while (more)
        {
            var chunk = chunks.Current.Span;
            more = chunks.MoveNext();
            total += _encoder.GetBytes(chunk, into.AsSpan(total), flush: !more);
        }
        return total;
    }
}
