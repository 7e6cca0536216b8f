/*
 * Numbers the three things the transport reports: connection made, data, connection lost.
 */
namespace Kv.Client.Net;

public enum TcpEventType
{
    Connected = 0,
    Data = 1,
    Disconnected = 2,
}
