using System.Net;
using System.Net.NetworkInformation;

namespace Kv.Engine;

/// <summary>
/// One ICMP echo to an IP address, started at construction. <see cref="IsDone"/> and
/// <see cref="Time"/> change on the main thread only (through the loop's main-thread queue).
/// An address that is not an IP address finishes at once with time -1.
/// </summary>
public sealed class AddressPing : IDisposable
{
    private int _disposed;

    public AddressPing(string? address, int timeoutMilliseconds = 5000)
    {
        Address = address ?? string.Empty;
        if (!IPAddress.TryParse(Address, out var ip))
        {
            IsDone = true;
            return;
        }
        _ = Task.Run(async () =>
        {
            int time = -1;
            try
            {
                using var ping = new Ping();
                var reply = await ping.SendPingAsync(ip, Math.Max(1, timeoutMilliseconds)).ConfigureAwait(false);
                if (reply.Status == IPStatus.Success) time = (int)Math.Min(int.MaxValue, reply.RoundtripTime);
            }
            catch (Exception e) when (e is PingException or InvalidOperationException or System.Net.Sockets.SocketException or NotSupportedException)
            {
                time = -1;
            }
            MainThreadQueue.Post(() =>
            {
                if (Volatile.Read(ref _disposed) == 1) return;
                Time = time;
                IsDone = true;
            });
        });
    }

    public string Address { get; }
    public bool IsDone { get; private set; }

    /// <summary>Round trip in milliseconds; -1 until done and when no answer came.</summary>
    public int Time { get; private set; } = -1;

    public void Dispose() => Interlocked.Exchange(ref _disposed, 1);
}
