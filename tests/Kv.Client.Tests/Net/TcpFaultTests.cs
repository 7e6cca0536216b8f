/*
 * Breaks connections on purpose, with malformed frames, addresses that refuse or do not resolve, a
 * peer that closes and connections the client drops itself, and checks what the facade reports. A
 * loss the client did not ask for must give one entry in Disconnected, raised by a tick; one it
 * caused must give none. BadFrames supplies raw bytes that are written behind a good frame, which
 * shows that delivery stops at the damage and not before. Several tests go on ticking after the
 * event, since a duplicate could turn up in a later tick.
 */
using System.Buffers.Binary;
using Kv.Client.Net;

namespace Kv.Client.Tests.Net;

/// <summary>Bad input from the server ends the connection with a logged reason and one disconnection.</summary>
[Collection(NetTestCollection.Name)]
public sealed class TcpFaultTests
{
    /// <summary>
    /// A row holds a name, the raw bytes and the text the log must contain. The first and last also
    /// steer the test: a name starting with "cut" makes the server close, and the reason "does not
    /// decrypt" adds a further frame, so rewording them changes what is tested.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFrames()
    {
        static byte[] LengthField(int n)
        {
            var bytes = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(bytes, n);
            return bytes;
        }
        static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

        // The lengths sit just outside the accepted range: 65537 is one over the limit, and 9 is
        // one short of the 10 header bytes that follow the length field.
        return new TheoryData<string, byte[], string>
        {
            { "length over the limit", Join(LengthField(65537), new byte[64]), "length 65537" },
            { "negative length", Join(LengthField(-1), new byte[64]), "length -1" },
            { "length shorter than the header", Join(LengthField(9), new byte[9]), "length 9" },
            { "zero length", LengthField(0), "length 0" },
            { "cut inside the body", Join(LengthField(100), new byte[40]), "40 of 100" },
            { "cut inside the length field", new byte[] { 0x20, 0 }, "2 of 4" },
            // Encrypted flag with 15 bytes: not a whole cipher block.
            { "ciphertext of a partial block", WireFrame.Build(7, 1, 1, 0, new byte[15]), "does not decrypt" },
            // A whole block that decrypts to zeros: invalid padding.
            { "ciphertext with bad padding",
              WireFrame.Build(7, 1, 1, 0, WireFrame.EncryptUnpadded(TcpSession.Key16, new byte[16])), "does not decrypt" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_bad_frame_ends_the_connection_with_a_logged_reason(string what, byte[] bad, string reason)
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out var stream);
        using var log = new LogCapture();
        TcpManager.sendPbf(40, [4, 0]); // queued while the connection is up: survives the fault untouched

        var good = WireFrame.Build(1, 11, 0, 5, [1, 2, 3]);
        var after = WireFrame.Build(2, 12, 0, 0, [9]);
        // The good frame shares one write with the damage and must still be delivered. The extra
        // frame is sent only where the bad one has a correct length, since only then could the
        // client find where the next frame starts.
        stream.Write(good.Concat(bad).ToArray());
        // A frame behind a bad one belongs to a broken stream and must not be delivered.
        if (reason == "does not decrypt")
            stream.Write(after);
        stream.Flush();
        // A cut frame is merely incomplete while the connection stays open; the close is what
        // turns the missing bytes into an error.
        if (what.StartsWith("cut", StringComparison.Ordinal))
            server.CloseClient();

        session.TickUntil(() => session.Disconnected.Count == 1, $"the disconnection after {what}");
        session.TickFor(100);

        Assert.Single(session.Disconnected);
        Assert.Equal([1], session.Received.Select(p => (int)p.GetMessageId()));
        Assert.Equal([1, 2, 3], session.Received[0].GetPayload());
        Assert.False(session.Manager.isConnected());
        Assert.Contains(log.All, line => line.Contains(reason));
        Assert.DoesNotContain(log.All, line => line.Contains(TcpSession.Key16));
    }

    [Fact]
    public void A_failed_connect_raises_one_disconnection_on_a_later_tick_and_no_connection()
    {
        using var session = new TcpSession();
        int closedPort;
        // Disposing the probe frees a port that was just in use, so the connect below finds no
        // listener there.
        using (var probe = new LoopbackTcpServer())
            closedPort = probe.Port;

        session.Manager.connectWithIP("127.0.0.1", closedPort);
        Assert.Empty(session.Disconnected); // raised by a tick, never by the call
        session.TickUntil(() => session.Disconnected.Count == 1, "the failed connect");
        session.TickFor(100);

        Assert.Single(session.Disconnected);
        Assert.Empty(session.Connected);
        Assert.False(session.Manager.isConnected());
    }

    [Fact]
    public void An_unknown_host_is_reported_as_one_disconnection()
    {
        using var session = new TcpSession();
        session.Manager.connectWithName("no-such-host.invalid", 80);

        // The name cannot resolve, as .invalid is a reserved top-level domain, but a resolver may
        // take long to say so, hence the longer time-out.
        session.TickUntil(() => session.Disconnected.Count == 1, "the failed resolution", timeoutMs: 30000);
        Assert.Empty(session.Connected);
    }

    [Fact]
    public void A_peer_close_is_reported_once_and_the_queued_packets_wait()
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out _);

        server.CloseClient();
        session.TickUntil(() => session.Disconnected.Count == 1, "the disconnection");
        // Queued after the loss, so no connection can carry it: it must stay in the queue rather
        // than be dropped or reported as sent.
        TcpManager.sendPbf(3, [3]);
        session.TickFor(100);

        Assert.Single(session.Disconnected);
        Assert.Empty(session.Sent);
        Assert.Equal(1, session.Manager.QueuedPacketCount);
    }

    [Fact]
    public void Dropped_connections_raise_nothing()
    {
        using var session = new TcpSession();
        using var first = new LoopbackTcpServer();
        using var second = new LoopbackTcpServer();
        session.ConnectTo(first, out _);

        // Replacing the connection drops the old one silently; so does disConnect.
        session.Manager.connectWithIP("127.0.0.1", second.Port);
        second.Accept();
        // The count is 2 because ConnectTo has already recorded the first connection.
        session.TickUntil(() => session.Connected.Count == 2, "the second connection");
        session.Manager.disConnect();
        session.TickFor(200);

        Assert.Empty(session.Disconnected);
        Assert.False(session.Manager.isConnected());
    }

    [Fact]
    public void Host_names_resolve_and_ipv6_loopback_connects()
    {
        using var session = new TcpSession();
        using var v4 = new LoopbackTcpServer();
        session.Manager.connectWithName("localhost", v4.Port);
        // Waiting for either outcome lets a failed connect fail at the assertion below instead of
        // running into the time-out.
        session.TickUntil(() => session.Connected.Count == 1 || session.Disconnected.Count == 1, "localhost");
        // localhost may list ::1 first; either way one of its addresses must reach the IPv4 listener.
        Assert.Single(session.Connected);

        if (!System.Net.Sockets.Socket.OSSupportsIPv6)
            return;
        using var v6 = new LoopbackTcpServer(System.Net.IPAddress.IPv6Loopback);
        session.Manager.connectWithIP("::1", v6.Port);
        var stream = v6.Accept();
        session.TickUntil(() => session.Connected.Count == 2, "::1");
        // The IPv6 connection has replaced the one to localhost, so reading id 66 from its stream
        // shows that sends follow the current connection.
        TcpManager.send(66);
        session.TickUntil(() => session.Sent.Count == 1, "the packet over IPv6");
        Assert.Equal(66, WireFrame.Read(stream).Id);
    }
}
