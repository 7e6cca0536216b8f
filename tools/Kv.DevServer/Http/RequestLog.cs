using System.Text.Json.Serialization;

namespace Kv.DevServer.Http;

/// <summary>The last requests the content server answered, for tests and for a look from a browser.</summary>
public sealed class RequestLog
{
    private const int Capacity = 1000;
    private readonly Queue<RequestRecord> records = new();

    public void Add(RequestRecord record)
    {
        lock (records)
        {
            records.Enqueue(record);
            while (records.Count > Capacity) records.Dequeue();
        }
    }

    public IReadOnlyList<RequestRecord> Snapshot()
    {
        lock (records) return records.ToList();
    }

    public void Clear()
    {
        lock (records) records.Clear();
    }
}

public sealed record RequestRecord(
    [property: JsonPropertyName("method")] string Method,
    [property: JsonPropertyName("path")] string Path,
    [property: JsonPropertyName("range")] string? Range,
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("bytes")] long Bytes,
    [property: JsonPropertyName("fault")] string Fault);
