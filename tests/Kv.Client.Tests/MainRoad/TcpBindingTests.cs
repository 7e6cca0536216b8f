/*
 * Drives the script side of the TCP client against a server on the loopback address. Lua code sets
 * handlers on the shared manager, connects and sends, while the test reads raw frames from the
 * server's stream and writes its own back. Nothing moves unless the manager is ticked, so each
 * wait goes through TickUntil or the session's TickFor. Calls with bad arguments have to raise a
 * Lua error and leave the send queue and the packet mode alone.
 */
using System.Diagnostics;
using Kv.Client.Net;
using Kv.Client.Tests.Net;

namespace Kv.Client.Tests.MainRoad;

/// <summary>
/// Tests of one collection do not run in parallel, which matters here because scripts reach a
/// single shared manager.
/// </summary>
[Collection(NetTestCollection.Name)]
public sealed class TcpBindingTests : IDisposable
{
    private readonly BoundLua lua = new();
    private readonly TcpSession session = new();

    public void Dispose()
    {
        // The session goes first, while the Lua state that owns its handlers is still open.
        session.Dispose();
        lua.Dispose();
    }

    /// <summary>
    /// Ticks from Lua until the condition is exactly true; a merely truthy value such as a number
    /// keeps it waiting. After ten seconds it throws with the name of what was awaited.
    /// </summary>
    private void TickUntil(string luaCondition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!(lua.Run("return " + luaCondition) is true))
        {
            lua.Run("local tcp = TcpManager.getInstance(); tcp:TickClient()");
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException(what);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void ScriptConnectsSendsAndReceivesThroughItsHandlers()
    {
        using var server = new LoopbackTcpServer();
        // Cleared first, so that the script reads its ConnectHandler as nil.
        session.Manager.OnConnected = null;
        Assert.Equal("true false nil", lua.Run(
            "local a = TcpManager.getInstance(); return tostring(rawequal(a, TcpManager.getInstance())) .. ' ' .. tostring(a:isConnected()) .. ' ' .. tostring(a.ConnectHandler)"));
        lua.Run($$"""
            got = {}
            local tcp = TcpManager.getInstance()
            tcp.ConnectHandler = function(text) connected = text end
            tcp.InputHandler = function(p) got[#got + 1] = p.messageId .. ':' .. p:ReadString() end
            tcp.OutputHandler = function(p) sent = (sent or 0) + 1 end
            tcp:connectWithIP('127.0.0.1', '{{server.Port}}')
            """);
        using var stream = server.Accept();
        TickUntil("connected ~= nil and TcpManager.getInstance():isConnected()", "the connection");

        // Covers the edges of sending: 3.7 is cut to id 3, a zero byte inside the text is kept, an
        // empty payload still makes a frame, and 70000 wraps to sixteen bits as 70000 - 65536 =
        // 4464.
        lua.Run("TcpManager.sendPbf(3.7, 'a\\0b'); TcpManager.sendPbf(9, ''); TcpManager.send(70000)");
        TickUntil("sent == 3", "three sends");
        var first = WireFrame.Read(stream);
        Assert.Equal(3, first.Id);
        Assert.Equal(new byte[] { 0x61, 0, 0x62 }, first.Payload);
        var empty = WireFrame.Read(stream);
        Assert.Equal((9, 10, 0), ((int)empty.Id, empty.Length, empty.Payload.Length));
        Assert.Equal(4464, WireFrame.Read(stream).Id);

        var text = "hi"u8.ToArray();
        // A string travels as a four-byte length followed by its bytes, here 2 and "hi", which
        // ReadString takes apart again.
        var payload = new byte[4 + text.Length];
        BitConverter.TryWriteBytes(payload, text.Length);
        text.CopyTo(payload, 4);
        stream.Write(WireFrame.Build(42, 1, 0, 0, payload));
        TickUntil("#got == 1", "the packet");
        Assert.Equal("42:hi", lua.Run("return got[1]"));

        // Replacing the handler with nil stops every delivery.
        lua.Run("TcpManager.getInstance().InputHandler = nil");
        stream.Write(WireFrame.Build(43, 2, 0, 0, payload));
        // Ticks for a while so the second packet has time to arrive; an immediate check would pass
        // even if it were delivered later.
        session.TickFor(200);
        Assert.Equal(1.0, lua.Run("return #got"));
        Assert.Null(session.Manager.OnPacketReceived);
    }

    [Theory]
    [InlineData("TcpManager.SetEncrypt(nil, 'k')", "bad argument #1 (boolean expected")]
    [InlineData("TcpManager.SetEncrypt(1, 'k')", "bad argument #1 (boolean expected")]
    [InlineData("TcpManager.sendPbf(1, nil)", "Value cannot be null")]
    [InlineData("TcpManager.connectWithIP('127.0.0.1', 1)", "invalid number of arguments: 2")]
    [InlineData("TcpManager.sendPbf(1)", "invalid number of arguments: 1")]
    // send takes only a message id: a wrong count is the count error, a ready packet a wrong argument.
    [InlineData("TcpManager.send()", "invalid number of arguments: 0")]
    [InlineData("TcpManager.send(1, 2)", "invalid number of arguments: 2")]
    [InlineData("TcpManager.send(packet)", "bad argument #1 (number expected")]
    public void BadCallsRaiseAndQueueNothing(string code, string expected)
    {
        // Only the last case uses this global, to pass a ready packet where a number belongs.
        lua.State.SetGlobal("packet", new OutputPacket(5, 0));
        Assert.Contains(expected, lua.Error(code));
        Assert.Equal(0, session.Manager.QueuedPacketCount);
        // The refused SetEncrypt calls must not have switched the mode before raising.
        Assert.Equal(PacketMode.None, PacketBase.Mode);
    }
}
