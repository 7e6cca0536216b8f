/*
 * Exchanges whole frames between the TcpManager facade and a loopback server, checking header
 * fields, encryption, order, per-tick limits and what becomes of packets that cannot go out. A
 * test connects a TcpSession to a LoopbackTcpServer and then plays the server itself, using
 * WireFrame on the raw stream. Sends are only queued, and the handlers that fill Sent and Received
 * run inside TickClient, so a test has to tick before it asserts. The facade is one shared
 * instance with static settings, which TcpSession resets on creation and disposal.
 */
using Kv.Client.Net;

namespace Kv.Client.Tests.Net;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These need that, because the facade, its
/// encryption settings and the sequence counter are shared by the whole process.
/// </summary>
[Collection(NetTestCollection.Name)]
public sealed class TcpExchangeTests
{
    // Largest payloads whose frames fit the 65,536-byte limit: to the server (whole frame, length
    // field included) and from the server (the length field's value).
    private const int PlainSendLimit = 65536 - 14;
    /// <summary>
    /// Padding brings 65519 bytes to 65520, and 14 header bytes make a frame of 65534. One more
    /// payload byte would need another block: 65536 + 14 = 65550, over the limit.
    /// </summary>
    private const int EncryptedSendLimit = 65519; // 65,520 bytes of ciphertext
    private const int PlainReceiveLimit = 65536 - 10;
    private const int EncryptedReceiveLimit = 65519;

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(false, 15)]
    [InlineData(false, 16)]
    [InlineData(false, 17)]
    [InlineData(false, PlainSendLimit)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(true, 15)]
    [InlineData(true, 16)]
    [InlineData(true, 17)]
    [InlineData(true, EncryptedSendLimit)]
    public void Packets_reach_the_server_with_the_tabled_header(bool encrypt, int size)
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out var stream);
        TcpManager.SetEncrypt(encrypt, TcpSession.Key16);
        var payload = WireFrame.Pattern(size);

        // The id travels as 16 bits, so these ids wrap: for size 1, 70001 - 65536 = 4465.
        TcpManager.sendPbf(70000 + size, payload);
        var expectedSequence = OutputPacket.SequenceCounter;
        session.TickUntil(() => session.Sent.Count == 1, "the packet to be handed over");
        var frame = WireFrame.Read(stream);

        Assert.Equal(unchecked((ushort)(70000 + size)), frame.Id);
        Assert.Equal(expectedSequence, frame.Sequence);
        Assert.Equal(0, frame.Extra);
        // The length field leaves out its own 4 bytes and counts the other 10 header bytes plus
        // the payload as sent: 17 encrypted bytes give 10 + 32 = 42.
        Assert.Equal(10 + frame.Payload.Length, frame.Length);
        var encrypted = encrypt && size > 0;
        // The flag follows the switch even for an empty payload, which goes out with flag 1 but no
        // ciphertext.
        Assert.Equal(encrypt ? 1 : 0, frame.Flag);
        Assert.Equal(payload, encrypted ? WireFrame.Decrypt(TcpSession.Key16, frame.Payload) : frame.Payload);
        // A payload that already fills its blocks still gains a whole one: 15 bytes become 16, but
        // 16 become 32.
        if (encrypted)
            Assert.Equal((size / 16 + 1) * 16, frame.Payload.Length);
        // The sent packet reports its plain size even when encrypted: 17 bytes give 31 here, while
        // 46 bytes cross the wire.
        Assert.Equal(size + 14, session.Sent[0].GetFrameLength());
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(false, 15)]
    [InlineData(false, 16)]
    [InlineData(false, 17)]
    [InlineData(false, PlainReceiveLimit)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(true, 15)]
    [InlineData(true, 16)]
    [InlineData(true, 17)]
    [InlineData(true, EncryptedReceiveLimit)]
    public void Frames_from_the_server_arrive_as_input_packets(bool encrypted, int size)
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out var stream);
        // Decryption follows each frame's flag, not the local switch.
        TcpManager.SetEncrypt(false, TcpSession.Key16);
        var payload = WireFrame.Pattern(size, seed: 3);
        var wire = encrypted && size > 0 ? WireFrame.Encrypt(TcpSession.Key16, payload) : payload;

        stream.Write(WireFrame.Build(65535, 123456, (short)(encrypted ? 1 : 0), -2, wire));
        session.TickUntil(() => session.Received.Count == 1, "the packet");

        var packet = session.Received[0];
        Assert.Equal(65535, packet.GetMessageId());
        Assert.Equal(123456, packet.GetSequence());
        Assert.Equal(-2, packet.GetExtra());
        Assert.Equal(encrypted ? 1 : 0, packet.GetEncryptFlag());
        // On the receiving side the lengths count ciphertext, unlike those of a sent packet: 17
        // encrypted bytes arrive as body 32 and frame 46, and only GetPayload gives back the 17.
        Assert.Equal(wire.Length, packet.GetBodyLength());
        Assert.Equal(wire.Length + 14, packet.GetFrameLength());
        Assert.Equal(payload, packet.GetPayload());
        Assert.True(session.Manager.isConnected());
    }

    /// <summary>
    /// The server returns the ciphertext untouched, so the client must decrypt what it encrypted
    /// itself, here with a 32-character key instead of the 16-character one used elsewhere.
    /// </summary>
    [Fact]
    public void Echoed_encrypted_packets_come_back_in_order_and_intact()
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out var stream);
        TcpManager.SetEncrypt(true, "0123456789abcdef0123456789abcdef");
        // The echo needs its own thread: it waits for frames that go out only while the test
        // thread keeps ticking.
        var echo = new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                var frame = WireFrame.Read(stream);
                stream.Write(WireFrame.Build(frame.Id, frame.Sequence, frame.Flag, frame.Extra, frame.Payload));
            }
        }) { IsBackground = true };
        echo.Start();

        // Sizes run from 0 to 199, and both size and seed change with i, so a swapped or damaged
        // packet cannot pass for another.
        for (var i = 0; i < 200; i++)
            TcpManager.sendPbf(i + 1, WireFrame.Pattern(i, seed: i));
        session.TickUntil(() => session.Received.Count == 200, "200 echoed packets");

        Assert.True(echo.Join(10000));
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal(i + 1, session.Received[i].GetMessageId());
            Assert.Equal(WireFrame.Pattern(i, seed: i), session.Received[i].GetPayload());
        }
    }

    [Fact]
    public void A_tick_raises_at_most_64_packets_and_keeps_their_order()
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out var stream);
        var burst = new MemoryStream();
        for (var i = 0; i < 100; i++)
            burst.Write(WireFrame.Build((ushort)(i + 1), i, 0, 0, [(byte)i]));
        stream.Write(burst.ToArray());
        // Wait until the receive thread has queued all of them, without ticking.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // ConnectTo has already ticked the connected event away, so a count of 100 means 100
        // frames.
        while (TcpManager.CurrentClient!.PendingEventCount < 100 && waited.ElapsedMilliseconds < 10000)
            Thread.Sleep(2);

        session.Manager.TickClient();
        // With 100 events waiting, a tick must raise something, but the range leaves room for one
        // that stops short of 64.
        Assert.InRange(session.Received.Count, 1, 64);
        session.TickUntil(() => session.Received.Count == 100, "the rest");
        Assert.Equal(Enumerable.Range(1, 100), session.Received.Select(p => (int)p.GetMessageId()));
    }

    [Fact]
    public void A_tick_sends_at_most_64_packets_and_the_rest_follow_in_order()
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out var stream);
        for (var i = 1; i <= 100; i++)
            TcpManager.sendPbf(i, [(byte)i]);

        session.Manager.TickClient();
        Assert.InRange(session.Sent.Count, 1, 64);
        session.TickUntil(() => session.Sent.Count == 100, "the rest");

        Assert.Equal(Enumerable.Range(1, 100), session.Sent.Select(p => (int)p.GetMessageId()));
        // Sent shows what the facade reported; reading the stream shows that the bytes left in the
        // same order.
        Assert.Equal(Enumerable.Range(1, 100), Enumerable.Range(0, 100).Select(_ => (int)WireFrame.Read(stream).Id));
    }

    [Fact]
    public void An_oversized_packet_is_dropped_and_the_ones_behind_it_still_go_out()
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out var stream);
        using var log = new LogCapture();

        // 65600 payload bytes plus 14 of header make 65614, over the limit of 65536; the log check
        // below looks for that number.
        TcpManager.sendPbf(1, new byte[65600]);
        TcpManager.sendPbf(2, [2]);
        TcpManager.send(3);
        // Usually the same tick; a slow error log may use up that tick's budget.
        session.TickUntil(() => session.Sent.Count == 2, "the packets behind the oversized one");

        Assert.Equal([2, 3], session.Sent.Select(p => (int)p.GetMessageId()));
        Assert.Equal(0, session.Manager.QueuedPacketCount);
        Assert.Contains(log.Errors, line => line.Contains("65614"));
        Assert.Equal(2, WireFrame.Read(stream).Id);
        Assert.Equal(3, WireFrame.Read(stream).Id);
    }

    [Fact]
    public void A_packet_that_cannot_be_encrypted_is_dropped_with_an_error()
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out var stream);
        using var log = new LogCapture();
        // SetEncrypt takes the unusable key without throwing. The failure belongs to packet 5,
        // which needs the key, and must cost neither the connection nor the packet behind it.
        TcpManager.SetEncrypt(true, "too short");

        TcpManager.sendPbf(5, [1, 2, 3]);
        TcpManager.send(6); // empty payload: never encrypted
        session.TickUntil(() => session.Sent.Count == 1, "the packet behind the dropped one");

        Assert.Equal([6], session.Sent.Select(p => (int)p.GetMessageId()));
        Assert.Equal(0, session.Manager.QueuedPacketCount);
        Assert.Contains(log.Errors, line => line.Contains("id 5"));
        Assert.DoesNotContain(log.All, line => line.Contains("too short"));
        Assert.Equal(6, WireFrame.Read(stream).Id);
    }

    [Fact]
    public void Packets_queued_before_the_connection_is_up_wait_for_it()
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        // The connection is reported only by a tick, and none runs before TickUntil, so packet 9
        // is already waiting when the client learns that it is connected.
        session.Manager.connectWithIP("127.0.0.1", server.Port);
        TcpManager.sendPbf(9, [9, 9]);
        var stream = server.Accept();

        session.TickUntil(() => session.Sent.Count == 1, "the waiting packet");
        Assert.Equal(9, WireFrame.Read(stream).Id);
    }

    [Fact]
    public void A_handler_that_disconnects_ends_the_tick_and_nothing_is_sent()
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out var stream);
        session.Manager.OnPacketReceived = p =>
        {
            session.Received.Add(p);
            session.Manager.disConnect();
            TcpManager.send(77); // queued after the disconnect: waits, never sent on this client
        };
        stream.Write(WireFrame.Build(1, 0, 0, 0, []));
        stream.Write(WireFrame.Build(2, 0, 0, 0, []));

        session.TickUntil(() => session.Received.Count >= 1, "the first packet");
        // Further ticks give the second frame, a disconnection event or packet 77 the chance to
        // show up if one got through.
        session.TickFor(200);

        Assert.Single(session.Received);
        Assert.Empty(session.Sent);
        Assert.Empty(session.Disconnected);
        Assert.Equal(1, session.Manager.QueuedPacketCount);
    }

    [Fact]
    public void Without_a_receive_handler_frames_are_dropped_unparsed()
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out var stream);
        session.Manager.OnPacketReceived = null;
        TcpManager.SetEncrypt(false, "bad key"); // would throw if the frame were parsed

        // Flag 1 and a full 16-byte body would send this frame through decryption, where the bad
        // key would make it fail, so a connection that stays up shows that parsing was not tried.
        stream.Write(WireFrame.Build(1, 0, 1, 0, new byte[16]));
        stream.Write(WireFrame.Build(2, 0, 0, 0, [2]));
        session.TickFor(300);

        Assert.True(session.Manager.isConnected());
        Assert.Empty(session.Disconnected);
    }
}
