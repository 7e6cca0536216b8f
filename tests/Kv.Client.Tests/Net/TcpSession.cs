using System.Diagnostics;
using Kv.Client.Net;

namespace Kv.Client.Tests.Net;

/// <summary>
/// The facade with recording handlers, reset before and after each test: no connection, no
/// encryption, empty queue, only this session's handlers.
/// </summary>
internal sealed class TcpSession : IDisposable
{
    public const string Key16 = "0123456789abcdef";
    public readonly TcpManager Manager = TcpManager.getInstance();
    public readonly List<InputPacket> Received = [];
    public readonly List<OutputPacket> Sent = [];
    public readonly List<string> Connected = [];
    public readonly List<string> Disconnected = [];

    public TcpSession()
    {
        Reset();
        Manager.OnPacketReceived = Received.Add;
        Manager.OnPacketSent = Sent.Add;
        Manager.OnConnected = Connected.Add;
        Manager.OnDisconnected = Disconnected.Add;
    }

    /// <summary>Ticks (like frames) until the condition holds; fails after the time-out.</summary>
    public void TickUntil(Func<bool> condition, string what, int timeoutMs = 10000)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Manager.TickClient();
            if (condition())
                return;
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"timed out waiting for {what}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Ticks for a while to show that nothing more arrives.</summary>
    public void TickFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Manager.TickClient();
            Thread.Sleep(2);
        }
    }

    public void ConnectTo(LoopbackTcpServer server, out Stream serverStream)
    {
        Manager.connectWithIP("127.0.0.1", server.Port);
        serverStream = server.Accept();
        TickUntil(() => Connected.Count == 1 && Manager.isConnected(), "the connection");
    }

    private void Reset()
    {
        Manager.disConnect();
        Manager.OnPacketReceived = null;
        Manager.OnPacketSent = null;
        Manager.OnConnected = null;
        Manager.OnDisconnected = null;
        TcpManager.SetEncrypt(false, Key16);
    }

    public void Dispose() => Reset();
}
