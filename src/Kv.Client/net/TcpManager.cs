using System.Diagnostics;
using System.Security.Cryptography;
using Kv.Client.Core;

namespace Kv.Client.Net;

/// <summary>
/// The scripts' facade of the game-server connection. Everything runs on the main thread: packets
/// are queued at any time and framed and handed to the transport by <see cref="TickClient"/>, which
/// also raises the received packets and connection events.
/// </summary>
public sealed class TcpManager
{
    public const int MaxItemsPerLoop = 64;
    /// <summary>Each loop of the tick stops once this fraction of a second (4 ms) is used up.</summary>
    public const int LoopBudgetDivisor = 250;
    public const string ConnectedText = "connected";
    public const string DisconnectedText = "disconnected";

    private static readonly long LoopBudgetTicks = Stopwatch.Frequency / LoopBudgetDivisor;
    private static TcpManager? instance;
    private static Client? currentClient;

    // Multicast fields rather than events: the scripts read and replace them through their bindings.
    public TcpOutputDelegate? OnPacketSent;
    public TcpInputDelegate? OnPacketReceived;
    public TcpEventDelegate? OnDisconnected;
    public TcpEventDelegate? OnConnected;

    private readonly Queue<OutputPacket> sendQueue = new();
    private string? host;
    private int port = -1;

    private TcpManager()
    {
    }

    public static TcpManager getInstance() => instance ??= new TcpManager();

    /// <summary>The transport client of the current connection, or null.</summary>
    public static Client? CurrentClient => currentClient;

    /// <summary>Packets waiting to be framed and sent.</summary>
    public int QueuedPacketCount => sendQueue.Count;

    public string? Host => host;
    public int Port => port;

    public static void SetEncrypt(bool encrypt, string? key) => PacketBase.SetEncrypt(encrypt, key);

    public void connectWithIP(string serverIP, int serverPort) => StartConnect(serverIP, serverPort);

    /// <summary>As <see cref="connectWithIP"/>; the transport resolves the name (IPv4 and IPv6).</summary>
    public void connectWithName(string serverName, int serverPort) => StartConnect(serverName, serverPort);

    private void StartConnect(string serverHost, int serverPort)
    {
        disConnect();
        host = serverHost;
        port = serverPort;
        var client = new Client();
        currentClient = client;
        client.Connect(serverHost, serverPort);
    }

    /// <summary>Empties the send queue and drops the current client; its pending events are never raised.</summary>
    public void disConnect()
    {
        sendQueue.Clear();
        var client = currentClient;
        if (client is null)
            return;
        currentClient = null;
        client.Disconnect();
    }

    public bool isConnected() => currentClient is { IsConnected: true };

    /// <summary>Queues a packet with an empty payload.</summary>
    public static void send(int id) => send(new OutputPacket(id, 0));

    /// <summary>Queues a packet whose payload is a copy of <paramref name="mes"/>.</summary>
    public static void sendPbf(int id, byte[] mes)
    {
        ArgumentNullException.ThrowIfNull(mes);
        send(new OutputPacket(id, mes));
    }

    public static void send(OutputPacket pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        getInstance().sendQueue.Enqueue(pack);
    }

    /// <summary>
    /// Per-frame tick: up to 64 received events, then up to 64 queued packets, each loop within 4 ms
    /// (checked after each item). Handlers run inside; they may connect or disconnect.
    /// </summary>
    public void TickClient()
    {
        var client = currentClient;
        if (client is null)
            return;

        var start = Stopwatch.GetTimestamp();
        for (var handled = 0; handled < MaxItemsPerLoop && ReferenceEquals(currentClient, client); handled++)
        {
            if (!client.TryPollEvent(out var message))
                break;
            HandleEvent(client, message);
            if (Stopwatch.GetTimestamp() - start >= LoopBudgetTicks)
                break;
        }

        if (!ReferenceEquals(currentClient, client) || sendQueue.Count == 0 || !client.IsConnected)
            return;

        start = Stopwatch.GetTimestamp();
        for (var handled = 0; handled < MaxItemsPerLoop && sendQueue.Count > 0
             && ReferenceEquals(currentClient, client); handled++)
        {
            if (!SendOldest(client))
                return;
            if (Stopwatch.GetTimestamp() - start >= LoopBudgetTicks)
                break;
        }
    }

    private void HandleEvent(Client client, in Message message)
    {
        switch (message.eventType)
        {
            case TcpEventType.Connected:
                OnConnected?.Invoke(ConnectedText);
                break;
            case TcpEventType.Data:
                var received = OnPacketReceived;
                if (received is null || client.IsFaulted)
                    return;
                InputPacket packet;
                try
                {
                    packet = new InputPacket(message.data!, message.data!.Length);
                }
                catch (CryptographicException e)
                {
                    // Bad input from the server ends the connection instead of stalling every later tick.
                    AppLogger.Write($"tcp: received payload does not decrypt ({e.Message}); closing the connection",
                        LogLevel.ErrorLevel);
                    client.Abort();
                    return;
                }
                if (AppLogger.IsEnabled(LogLevel.InformationLevel))
                    AppLogger.Write($"tcp: received id {packet.MessageId} seq {packet.Sequence}",
                        LogLevel.InformationLevel);
                received(packet);
                break;
            case TcpEventType.Disconnected:
                OnDisconnected?.Invoke(DisconnectedText);
                break;
        }
    }

    /// <summary>Frames and hands over the oldest packet; false when the connection refused it (tick ends).</summary>
    private bool SendOldest(Client client)
    {
        var packet = sendQueue.Peek();
        byte[]? frame;
        try
        {
            frame = packet.ToBytes();
        }
        catch (CryptographicException e)
        {
            // A key that cannot encrypt would fail again on every tick and block the queue behind it.
            sendQueue.Dequeue();
            AppLogger.Write($"tcp: dropped packet id {packet.MessageId} seq {packet.Sequence}: {e.Message}",
                LogLevel.ErrorLevel);
            return true;
        }
        if (frame is null)
        {
            sendQueue.Dequeue();
            return true;
        }
        if (!client.Send(frame))
        {
            if (frame.Length <= client.MaxMessageSize)
                return false;
            sendQueue.Dequeue();
            return true;
        }
        sendQueue.Dequeue();
        if (AppLogger.IsEnabled(LogLevel.InformationLevel))
            AppLogger.Write(
                $"tcp: sent id {packet.MessageId} length {packet.GetFrameLength()} seq {packet.Sequence}",
                LogLevel.InformationLevel);
        OnPacketSent?.Invoke(packet);
        return true;
    }
}
