using System.Net;
using System.Net.Sockets;

namespace Kv.Client.Tests.Net;

/// <summary>A one-connection TCP server on a free loopback port.</summary>
internal sealed class LoopbackTcpServer : IDisposable
{
    private readonly TcpListener listener;
    private Socket? accepted;

    public LoopbackTcpServer(IPAddress? address = null)
    {
        listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Waits for the client's connection; reads time out so a broken test fails instead of hanging.</summary>
    public NetworkStream Accept(int timeoutMs = 10000)
    {
        var pending = listener.AcceptSocketAsync();
        if (!pending.Wait(timeoutMs))
            throw new TimeoutException("the client did not connect");
        accepted = pending.Result;
        accepted.ReceiveTimeout = timeoutMs;
        accepted.SendTimeout = timeoutMs;
        return new NetworkStream(accepted, ownsSocket: false);
    }

    /// <summary>Closes the accepted connection.</summary>
    public void CloseClient()
    {
        accepted?.Close();
    }

    public void Dispose()
    {
        accepted?.Dispose();
        listener.Stop();
    }
}
