namespace Kv.Client.Net;

/// <summary>Process-wide mode that new outgoing packets copy into their encryption flag.</summary>
public enum PacketMode
{
    None = 0,
    Encrypt = 1,
    /// <summary>Declared for the peer's sake; nothing produces or handles it.</summary>
    Zip = 2,
}
