namespace Kv.Client.Net;

/// <summary>One queued answer: a binary answer when <see cref="bytes"/> is set, else a text answer.</summary>
public sealed class HttpResponseRecord(string id, string? text, byte[]? bytes)
{
    public readonly string id = id;
    public readonly string? text = text;
    public readonly byte[]? bytes = bytes;

    public bool IsBinary => bytes is not null;
}
