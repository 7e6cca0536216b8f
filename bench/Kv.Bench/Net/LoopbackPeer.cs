/*
 * Accepts a single TCP connection on a background thread and either echoes or discards what
 * arrives. The constructor starts listening before the thread runs, so Port is valid at once,
 * while Accepted blocks until the thread has published its socket.
 */
using System.Net;
using System.Net.Sockets;

namespace Kv.Bench.Net;

/// <summary>A loopback peer for one connection: echoes every byte back, or swallows it.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Port reads back.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly bool echo;
    private Socket? accepted;
    private readonly ManualResetEventSlim ready = new();

    public LoopbackPeer(bool echo)
    {
        this.echo = echo;
        listener.Start();
        new Thread(Serve) { IsBackground = true, Name = "bench-peer" }.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The accepted socket, for pushing frames to the client.</summary>
    public Socket Accepted
    {
        get
        {
            if (!ready.Wait(10000))
                throw new TimeoutException("no connection");
            return accepted!;
        }
    }

    private void Serve()
    {
        try
        {
            var socket = listener.AcceptSocket();
            socket.NoDelay = true;
            accepted = socket;
            // Set only after the field is assigned, so a caller released from the wait finds the
            // socket there.
            ready.Set();
            var buffer = new byte[1 << 16];
            while (true)
            {
                var read = socket.Receive(buffer);
                if (read <= 0)
                    return;
                if (echo)
                    socket.Send(buffer, 0, read, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        // Closing the socket and the listener ends a blocked Receive or AcceptSocket with an
        // exception that Serve catches, which ends the thread.
        accepted?.Dispose();
        listener.Stop();
    }
}
