namespace Kv.Client.Net;

/// <summary>One event handed from a connection's receive side to the main thread.</summary>
public readonly struct Message(int connectionId, TcpEventType eventType, byte[]? data = null)
{
    /// <summary>Always 0: one connection per client.</summary>
    public readonly int connectionId = connectionId;
    public readonly TcpEventType eventType = eventType;
    /// <summary>For <see cref="TcpEventType.Data"/>: the frame body (the bytes behind the length field).</summary>
    public readonly byte[]? data = data;
}
