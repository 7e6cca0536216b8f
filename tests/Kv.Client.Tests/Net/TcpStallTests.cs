using System.Net.Sockets;
using Kv.Client.Net;
using Kv.Engine;

namespace Kv.Client.Tests.Net;

/// <summary>
/// A frame begun and not finished within the time limit ends the connection like any broken frame;
/// a connection with no frame under way is left alone, however long it is silent.
/// </summary>
[Collection(NetTestCollection.Name)]
public sealed class TcpStallTests : IDisposable
{
    private const int LimitMs = 2000;
    private readonly int savedLimit = TcpTransportBase.FrameTimeoutMs;

    public TcpStallTests() => TcpTransportBase.FrameTimeoutMs = LimitMs;

    public void Dispose() => TcpTransportBase.FrameTimeoutMs = savedLimit;

    public enum Peer
    {
        FortyBytesThenSilence,
        OneBytePer50Ms,
    }

    [Theory]
    [InlineData(Peer.FortyBytesThenSilence)]
    [InlineData(Peer.OneBytePer50Ms)]
    public void A_frame_not_finished_in_time_ends_the_connection_with_its_reason_and_one_disconnection(Peer peer)
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out var stream);
        using var log = new LogCapture();

        var good = WireFrame.Build(1, 11, 0, 0, [1, 2, 3]);
        // 1,000 bytes of payload: 50 s at one byte per 50 ms, far past the limit.
        var stalled = WireFrame.Build(2, 12, 0, 0, new byte[1000]);
        stream.Write(good);
        using var stop = new CancellationTokenSource();
        Task? trickle = null;
        if (peer == Peer.FortyBytesThenSilence)
            stream.Write(stalled, 0, 40);
        else
            trickle = Task.Run(() => Trickle(stream, stalled, stop.Token));
        stream.Flush();

        var started = DateTime.UtcNow;
        session.TickUntil(() => session.Disconnected.Count == 1, "the disconnection of a stalled frame", timeoutMs: 30000);
        var took = DateTime.UtcNow - started;
        stop.Cancel();
        trickle?.Wait(5000);
        session.TickFor(100);

        Assert.Single(session.Disconnected);
        Assert.Equal([1], session.Received.Select(p => (int)p.GetMessageId()));
        Assert.False(session.Manager.isConnected());
        Assert.True(took >= TimeSpan.FromMilliseconds(LimitMs - 200), $"given up after {took.TotalMilliseconds} ms");
        var (line, kind) = Assert.Single(log.Lines, l => l.Text.Contains("stalled"));
        Assert.Contains($"127.0.0.1:{server.Port}", line);
        Assert.Contains($"{LimitMs} ms", line);
        // At the level a default run shows, with the body bytes that did arrive: 36 behind the length
        // field, or what the trickle brought before the limit.
        Assert.Equal(LogKind.Error, kind);
        var counted = System.Text.RegularExpressions.Regex.Match(line, @"\((\d+) of 1010 bytes");
        Assert.True(counted.Success, line);
        var arrived = int.Parse(counted.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        if (peer == Peer.FortyBytesThenSilence)
            Assert.Equal(36, arrived);
        else
            Assert.InRange(arrived, 1, 1009);
    }

    [Fact]
    public void A_silent_peer_with_no_frame_under_way_keeps_the_connection()
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out var stream);

        session.TickFor(LimitMs * 2 + 500);

        Assert.Empty(session.Disconnected);
        Assert.True(session.Manager.isConnected());
        // Still a working connection: a frame sent now arrives.
        stream.Write(WireFrame.Build(5, 1, 0, 0, [7]));
        session.TickUntil(() => session.Received.Count == 1, "the frame after the silence");
    }

    [Fact]
    public void A_slow_frame_that_ends_within_the_limit_arrives()
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out var stream);

        var frame = WireFrame.Build(6, 1, 0, 0, [1, 2, 3, 4, 5, 6]);
        // Five pieces 100 ms apart: well within the limit.
        for (var offset = 0; offset < frame.Length; offset += 4)
        {
            stream.Write(frame, offset, Math.Min(4, frame.Length - offset));
            stream.Flush();
            Thread.Sleep(100);
        }
        session.TickUntil(() => session.Received.Count == 1, "the slow frame");
        // A second frame after it shows the limit was reset between frames.
        Thread.Sleep(LimitMs + 200);
        stream.Write(WireFrame.Build(7, 2, 0, 0, [9]));
        session.TickUntil(() => session.Received.Count == 2, "the next frame");

        Assert.Empty(session.Disconnected);
        Assert.Equal([1, 2, 3, 4, 5, 6], session.Received[0].GetPayload());
    }

    [Fact]
    public void The_game_socket_has_keep_alive_on()
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out _);

        var socket = TcpManager.CurrentClient!.tcpClient!;
        Assert.Equal(1, (int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive)!);
    }

    private static void Trickle(Stream stream, byte[] frame, CancellationToken stop)
    {
        try
        {
            for (var i = 0; i < frame.Length && !stop.IsCancellationRequested; i++)
            {
                stream.WriteByte(frame[i]);
                stream.Flush();
                Thread.Sleep(50);
            }
        }
        catch (IOException)
        {
            // The client closed the connection: what the test waits for.
        }
    }
}
