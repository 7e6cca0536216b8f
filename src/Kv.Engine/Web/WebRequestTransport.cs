using System.Collections.Concurrent;
using System.Net;

namespace Kv.Engine;

/// <summary>The shared HTTP clients behind web requests, one per redirect limit.</summary>
internal static class WebRequestTransport
{
    private static readonly ConcurrentDictionary<int, HttpClient> Clients = new();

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
        };
        // Time-outs are per request (a cancellation token), never the client's.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
