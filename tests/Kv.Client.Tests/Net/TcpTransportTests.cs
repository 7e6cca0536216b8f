/*
 * Drives the transport client directly, without the facade and its ticks, to check connecting,
 * send limits, disconnecting and the joining of frames into one write. Background work reports
 * through the receiveQueue of a connection's state, which Drain empties in place of TickClient.
 * Disconnect clears the client's State, so a test that wants the events that follow must take the
 * state object first.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kv.Client.Net;
using TransportClient = Kv.Client.Net.Client;

namespace Kv.Client.Tests.Net;

/// <summary>The transport client on its own, below the facade.</summary>
public sealed class TcpTransportTests
{
    private sealed class CountingStream : MemoryStream
    {
        public int Writes;

        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes++;
            base.Write(buffer, offset, count);
        }
    }

    /// <summary>
    /// Collects events until atLeast have come or the time runs out, then waits 100 ms and takes
    /// any stragglers. The result can therefore be longer than atLeast, which is how a duplicate
    /// event is caught, or shorter after a time-out, which leaves the failure to the caller's
    /// assertion.
    /// </summary>
    private static List<Message> Drain(TcpConnectionState state, int atLeast, int timeoutMs = 10000)
    {
        var seen = new List<Message>();
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            while (state.receiveQueue.TryDequeue(out var message))
                seen.Add(message);
            if (seen.Count >= atLeast)
                break;
            Thread.Sleep(5);
        }
        Thread.Sleep(100);
        while (state.receiveQueue.TryDequeue(out var message))
            seen.Add(message);
        return seen;
    }

    [Fact]
    public void Waiting_frames_go_out_back_to_back_in_one_write()
    {
        var stream = new CountingStream();
        byte[][] frames = [[1, 1], [2, 2, 2], [3]];

        Assert.True(TcpTransportBase.WriteFramesToStream(stream, frames));

        Assert.Equal(1, stream.Writes);
        Assert.Equal(new byte[] { 1, 1, 2, 2, 2, 3 }, stream.ToArray());
    }

    [Fact]
    public void Connect_while_connecting_or_connected_does_nothing_and_limits_hold_for_sends()
    {
        using var server = new LoopbackTcpServer();
        var client = new TransportClient();
        client.Connect("127.0.0.1", server.Port);
        // The state object stands for one connection attempt, so finding the same one after
        // another Connect shows that the call started nothing new.
        var first = client.State;
        client.Connect("127.0.0.1", server.Port);
        Assert.Same(first, client.State);
        server.Accept();
        var clock = Stopwatch.StartNew();
        while (!client.IsConnected && clock.ElapsedMilliseconds < 10000)
            Thread.Sleep(5);
        client.Connect("127.0.0.1", server.Port);
        Assert.Same(first, client.State);

        Assert.True(client.Send(new byte[65536]));
        Assert.False(client.Send(new byte[65537]));
        Assert.False(client.Send(null));
        client.Disconnect();
        // 14 bytes is the size of a frame with an empty payload, well within the limit, so only
        // the missing connection can explain the refusal.
        Assert.False(client.Send(new byte[14]));
        Assert.Null(client.State);
    }

    [Fact]
    public void A_stop_while_connecting_gives_one_disconnection_no_connection_and_no_log()
    {
        // A listener that never accepts, its backlog filled: the next connect stays pending.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(IPAddress.Loopback, port);

        using var log = new LogCapture();
        var client = new TransportClient();
        client.Connect("127.0.0.1", port);
        // Gives the background connect time to start and get stuck on the full backlog, so that
        // Disconnect interrupts an attempt under way.
        Thread.Sleep(300);
        var state = client.State!;
        Assert.True(client.IsConnecting);
        client.Disconnect();

        var events = Drain(state, atLeast: 1);
        Assert.Equal([TcpEventType.Disconnected], events.Select(e => e.eventType));
        Assert.DoesNotContain(log.All, line => line.Contains($":{port}"));
    }

    [Fact]
    public void After_the_peer_closes_the_connection_ends_with_one_disconnection()
    {
        using var server = new LoopbackTcpServer();
        var client = new TransportClient();
        client.Connect("127.0.0.1", server.Port);
        var state = client.State!;
        server.Accept();
        // Single also proves that nothing else was queued, and draining here leaves only what
        // follows the close for the second call.
        Assert.Equal(TcpEventType.Connected, Drain(state, atLeast: 1).Single().eventType);

        server.CloseClient();
        var events = Drain(state, atLeast: 1);

        Assert.Equal([TcpEventType.Disconnected], events.Select(e => e.eventType));
        Assert.False(client.IsConnected);
    }
}
