/*
 * TcpManager invokes these inside TickClient; err carries a fixed text, even on connecting.
 */
namespace Kv.Client.Net;

public delegate void TcpOutputDelegate(OutputPacket outputPacket);

public delegate void TcpInputDelegate(InputPacket inputPacket);

public delegate void TcpEventDelegate(string err);
