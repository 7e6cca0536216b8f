/*
 * Sends echo and login requests from the client's own TCP and packet classes to a dev server and
 * parses the answers, once plain and once encrypted. The encryption setting is static on
 * PacketBase, so it is set before a packet is built and switched off afterwards. Events are taken
 * from the client by polling, and Poll bounds each wait.
 */
using System.Diagnostics;
using Google.Protobuf;
using Kv.Client.Net;
using Kv.Sample.Proto;

namespace Kv.Packages.Tests;

/// <summary>The client's own TCP classes against the dev server's separately written codec: each side
/// checks the other's reading of the wire format, plain and encrypted.</summary>
public class ClientWireCrossCheckTests
{
    /// <summary>
    /// Both ends must hold the same key: the server gets it at start, the client through
    /// SetEncrypt.
    /// </summary>
    private const string Key = "KvDevCrossCheck!";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Client_packets_reach_the_game_server_and_its_answers_parse(bool encrypted)
    {
        await using var served = await ServedContent.StartAsync(aesKey: Key);
        var endpoint = served.Server.GameEndpoint!;
        PacketBase.SetEncrypt(encrypted, Key);
        try
        {
            // Written in full because inside a Kv namespace the bare name Client means the
            // namespace Kv.Client.
            var client = new Kv.Client.Net.Client();
            client.Connect(endpoint.Address.ToString(), endpoint.Port);
            var connected = Poll(client, TcpEventType.Connected);
            Assert.Equal(TcpEventType.Connected, connected.eventType);

            var echo = new OutputPacket((int)MsgId.EchoReq, new EchoReq { Text = "hello from the client" }.ToByteArray());
            Assert.True(client.Send(echo.ToBytes()));
            var login = new OutputPacket((int)MsgId.LoginReq, new LoginReq { UserId = "7" }.ToByteArray());
            Assert.True(client.Send(login.ToBytes()));

            // Both requests are sent before either answer is read, so the answers are expected in
            // request order, with rising sequence numbers.
            var body = Poll(client, TcpEventType.Data).data!;
            var first = new InputPacket(body, body.Length);
            Assert.Equal((ushort)MsgId.EchoResp, first.MessageId);
            Assert.Equal(encrypted ? 1 : 0, first.EncryptFlag);
            Assert.Equal("hello from the client", EchoResp.Parser.ParseFrom(first.Payload).Text);
            var second = Poll(client, TcpEventType.Data).data!;
            var answer = new InputPacket(second, second.Length);
            Assert.Equal((ushort)MsgId.LoginResp, answer.MessageId);
            Assert.Equal("Guest-7", LoginResp.Parser.ParseFrom(answer.Payload).Nickname);
            Assert.True(answer.Sequence > first.Sequence);
            client.Disconnect();
        }
        finally
        {
            PacketBase.SetEncrypt(false, Key);
        }
    }

    /// <summary>The next event of the wanted type, within a bounded wait; a disconnection fails the test.</summary>
    private static Message Poll(Kv.Client.Net.Client client, TcpEventType wanted)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (client.TryPollEvent(out var message))
            {
                if (message.eventType == wanted) return message;
                // Reached only for an event that was not wanted, so a caller could still wait for
                // Disconnected. Other events are dropped, and polling goes on without the sleep.
                Assert.NotEqual(TcpEventType.Disconnected, message.eventType);
                continue;
            }
            Thread.Sleep(5);
        }
        throw new TimeoutException($"no {wanted} event");
    }
}
