using System.Collections.Concurrent;
using System.Net;

namespace Kv.Engine;

/// <summary>The shared HTTP clients behind web requests, one per redirect limit.</summary>
internal static class WebRequestTransport
{
    private static readonly ConcurrentDictionary<int, HttpClient> Clients = new();
    private static int connectionsPerHost = int.MaxValue;

    /// <summary>Simultaneous connections to one host; clients made before a change keep their limit
    /// until they are made again.</summary>
    public static int ConnectionsPerHost
    {
        get => connectionsPerHost;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "at least one connection per host");
            if (value == connectionsPerHost) return;
            connectionsPerHost = value;
            Clients.Clear();
        }
    }

    public static HttpClient For(int redirectLimit) => Clients.GetOrAdd(Math.Max(0, redirectLimit), Create);

    private static HttpClient Create(int redirectLimit)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = redirectLimit > 0,
            MaxAutomaticRedirections = Math.Max(1, redirectLimit),
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxConnectionsPerServer = connectionsPerHost,
        };
        // Time-outs are per request (a cancellation token), never the client's.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
