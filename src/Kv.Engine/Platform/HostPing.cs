using System.Net;
using System.Net.NetworkInformation;

namespace Kv.Engine;

/// <summary>The engine's ping of an address (a numeric IPv4 or IPv6 text). It is done once an answer
/// came or the echo failed; an address it cannot send to (empty, no number, or one of the reachability's
/// silent addresses) is never done, like a host that does not answer. Poll it from the main thread.</summary>
public sealed class HostPing : IDisposable
{
    private const int GiveUpMs = 30_000;
    private readonly Ping? ping;
    private readonly Task<PingReply>? reply;

    public HostPing(string? address)
    {
        if (string.IsNullOrEmpty(address) || !IPAddress.TryParse(address, out var ip) || App.Network.SilentAddresses.Contains(address))
            return;
        ping = new Ping();
        try
        {
            reply = ping.SendPingAsync(ip, GiveUpMs);
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or NotSupportedException)
        {
            EngineLog.Warning("ping " + address + ": " + e.Message);
        }
    }

    public bool IsDone => reply?.IsCompleted ?? false;

    /// <summary>The round trip in whole milliseconds, at least 1 for an answer; -1 until answered or when the echo failed.</summary>
    public int Time => reply is { IsCompletedSuccessfully: true } && reply.Result.Status == IPStatus.Success
        ? (int)Math.Clamp(reply.Result.RoundtripTime, 1, int.MaxValue)
        : -1;

    public void Dispose() => ping?.Dispose();
}
