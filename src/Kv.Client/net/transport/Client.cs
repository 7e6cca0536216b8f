using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kv.Client.Core;

namespace Kv.Client.Net;

/// <summary>
/// At most one live connection, with a connect-and-receive thread and a send thread. Frames and
/// events reach the main thread through <see cref="TryPollEvent"/>; frames leave through <see cref="Send"/>.
/// </summary>
public sealed class Client : TcpTransportBase
{
    private const int ConnectionId = 0;
    private const double QueueWarningIntervalSeconds = 10.0;
    private const int SendWakeTimeoutMs = 1000;
    private const int ReceiveBufferSize = 16 * 1024;
    private static readonly long SendSpinTicks = Stopwatch.Frequency / 20000; // 50 µs
    private static readonly long ReceiveSpinTicks = Stopwatch.Frequency / 20000; // 50 µs
    private const int KeepAliveIdleSeconds = 30;
    private const int KeepAliveIntervalSeconds = 10;
    private const int KeepAliveProbes = 3;

    /// <summary>The level of the one line that tells why a connection was lost or not made.</summary>
    internal const LogLevel LossLevel = LogLevel.ErrorLevel;

    private TcpConnectionState? state;
    private volatile bool faulted;

    /// <summary>The socket of the current connection, or null.</summary>
    public Socket? tcpClient => state?.tcpClient;

    /// <summary>The current connection attempt, or null.</summary>
    public TcpConnectionState? State => state;

    public bool IsConnected => state is { IsConnected: true };
    public bool IsConnecting => state is { Connecting: true };

    /// <summary>True once <see cref="Abort"/> ended the connection because of bad input.</summary>
    public bool IsFaulted => faulted;

    /// <summary>Starts a connection attempt in the background and returns at once.</summary>
    public void Connect(string host, int port)
    {
        if (state is not null)
        {
            if (state.Connecting || state.IsConnected)
                return;
            var dropped = state;
            state = null;
            dropped.Stop();
        }
        faulted = false;
        var attempt = new TcpConnectionState();
        state = attempt;
        receiveQueue = attempt.receiveQueue;
        try
        {
            var thread = new Thread(() => ConnectThread(attempt, host, port))
            {
                IsBackground = true,
                Name = "tcp-connect-receive",
            };
            thread.Start();
        }
        catch
        {
            attempt.Stop();
            attempt.DisposeEvent();
            throw;
        }
    }

    /// <summary>Queues one whole frame for the send thread; false when not connected or too long.</summary>
    public bool Send(byte[]? frame)
    {
        var current = state;
        if (frame is null || current is null)
            return false;
        lock (current.sendLock)
        {
            if (!current.IsConnected)
                return false;
            if (frame.Length > MaxMessageSize)
            {
                AppLogger.Write($"tcp: frame of {frame.Length} bytes exceeds the limit of {MaxMessageSize}",
                    LogLevel.ErrorLevel);
                return false;
            }
            current.EnqueueFrameLocked(frame);
            return true;
        }
    }

    public bool TryPollEvent(out Message message) => receiveQueue.TryDequeue(out message);

    /// <summary>Number of events waiting for the main thread.</summary>
    public int PendingEventCount => receiveQueue.Count;

    /// <summary>Drops the socket and the state, then stops the dropped state; its events are never polled.</summary>
    public void Disconnect()
    {
        var dropped = state;
        state = null;
        receiveQueue = new();
        dropped?.Stop();
    }

    /// <summary>
    /// Ends the connection after bad input but keeps it current, so its disconnection still reaches
    /// the main thread; data events still waiting behind the bad one are dropped.
    /// </summary>
    public void Abort()
    {
        faulted = true;
        state?.Stop();
    }

    private void ConnectThread(TcpConnectionState attempt, string host, int port)
    {
        var receiveStarted = false;
        var sendStarted = false;
        var peer = host.Contains(':') ? $"[{host}]:{port}" : $"{host}:{port}";
        try
        {
            var socket = ConnectSocket(attempt, host, port);
            if (attempt.StopRequested)
                return;
            socket.NoDelay = NoDelay;
            socket.SendTimeout = SendTimeout;
            EnableKeepAlive(socket);
            attempt.MarkConnected();
            var sender = new Thread(() => SendThread(attempt, peer)) { IsBackground = true, Name = "tcp-send" };
            sender.Start();
            sendStarted = true;
            receiveStarted = true;
            ReceiveLoop(attempt, socket, peer);
        }
        catch (Exception e)
        {
            // An expected network failure: its reason, not a stack trace. At the level a default run
            // shows; a retry that fails the same way is summarised by the log's repeat filter.
            if (!attempt.StopRequested)
                AppLogger.Write($"tcp: connection to {peer} failed: {e.Message}", LossLevel);
        }
        finally
        {
            attempt.Stop();
            if (!receiveStarted)
                attempt.receiveQueue.Enqueue(new Message(ConnectionId, TcpEventType.Disconnected));
            if (!sendStarted)
                attempt.DisposeEvent();
        }
    }

    /// <summary>
    /// Resolves the host (IPv4 and IPv6) and tries each address with a socket of its family. The
    /// connect is a blocking call so the socket stays in blocking mode, which keeps the later reads
    /// and writes direct system calls; <see cref="TcpConnectionState.Stop"/> aborts it by closing the socket.
    /// </summary>
    private static Socket ConnectSocket(TcpConnectionState attempt, string host, int port)
    {
        var addresses = IPAddress.TryParse(host, out var literal) ? [literal] : Dns.GetHostAddresses(host);
        if (addresses.Length == 0)
            throw new SocketException((int)SocketError.HostNotFound);
        Exception? last = null;
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            if (!attempt.AdoptSocket(socket))
                throw new OperationCanceledException();
            try
            {
                socket.Connect(new IPEndPoint(address, port));
                return socket;
            }
            catch (SocketException e) when (!attempt.StopRequested)
            {
                socket.Dispose();
                last = e;
            }
        }
        throw last!;
    }

    /// <summary>
    /// Keep-alive probes notice a peer that vanished without a close while nothing is being sent;
    /// the kernel's default idle time (hours) is too long for a game, so it is shortened where the
    /// platform allows.
    /// </summary>
    private static void EnableKeepAlive(Socket socket)
    {
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, KeepAliveIdleSeconds);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, KeepAliveIntervalSeconds);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, KeepAliveProbes);
        }
        catch (Exception e) when (e is SocketException or PlatformNotSupportedException)
        {
            AppLogger.Write($"tcp: keep-alive times not set: {e.Message}", LogLevel.InformationLevel);
        }
    }

    private void ReceiveLoop(TcpConnectionState attempt, Socket socket, string peer)
    {
        var queue = attempt.receiveQueue;
        Stream? stream = null;
        string? fault = null;
        SocketReceiveStream? socketStream = null;
        try
        {
            var deadline = FrameTimeoutMs > 0 ? new FrameDeadline(FrameTimeoutMs) : null;
            socketStream = new SocketReceiveStream(socket, ReceiveSpinTicks, deadline);
            // Buffered: a small frame's length field and body usually arrive in one read call.
            stream = new BufferedStream(socketStream, ReceiveBufferSize);
            var lastWarning = DateTime.UtcNow;
            queue.Enqueue(new Message(ConnectionId, TcpEventType.Connected));
            while (ReadFrameFromStream(stream, MaxMessageSize, out var body, out fault, deadline))
            {
                queue.Enqueue(new Message(ConnectionId, TcpEventType.Data, body));
                if (queue.Count > ReceiveQueueWarning
                    && (DateTime.UtcNow - lastWarning).TotalSeconds > QueueWarningIntervalSeconds)
                {
                    AppLogger.Write($"tcp: {queue.Count} received events wait for the main thread",
                        LogLevel.WarningLevel);
                    lastWarning = DateTime.UtcNow;
                }
            }
        }
        catch (Exception e)
        {
            fault = $"receive failed: {e.Message}";
        }
        finally
        {
            // One line per loss with the address and the reason, unless the client itself ended the connection.
            if (!attempt.StopRequested)
                AppLogger.Write(LossLine(peer, fault, attempt.SendFailure, socketStream?.Failure), LossLevel);
            stream?.Dispose();
            TcpConnectionState.CloseSocket(socket);
            queue.Enqueue(new Message(ConnectionId, TcpEventType.Disconnected));
        }
    }

    private static string LossLine(string peer, string? fault, string? sendFailure, string? socketFailure)
    {
        if (fault is not null)
            return (socketFailure ?? sendFailure) is { } cause
                ? $"tcp: connection to {peer} closed: {fault}: {cause}"
                : $"tcp: connection to {peer} closed: {fault}";
        return $"tcp: connection to {peer} lost: {sendFailure ?? socketFailure ?? "closed by the server"}";
    }

    private void SendThread(TcpConnectionState attempt, string peer)
    {
        try
        {
            SendLoop(attempt, peer);
        }
        finally
        {
            attempt.Stop();
            attempt.DisposeEvent();
        }
    }

    /// <summary>
    /// Polls the wake event for a few tens of microseconds before the kernel wait: a request/answer
    /// dialogue sends again soon after a write, and a thread wake-up costs more than the spin.
    /// </summary>
    private static void SpinBriefly(ManualResetEventSlim wake)
    {
        var until = Stopwatch.GetTimestamp() + SendSpinTicks;
        while (!wake.IsSet && Stopwatch.GetTimestamp() < until)
            Thread.SpinWait(20);
    }

    private static void SendLoop(TcpConnectionState attempt, string peer)
    {
        var socket = attempt.tcpClient!;
        NetworkStream? stream = null;
        try
        {
            stream = new NetworkStream(socket, ownsSocket: false);
            var frames = new List<byte[]>();
            while (socket.Connected && !attempt.StopRequested)
            {
                // Reset before taking the frames: a frame queued during the write leaves the event set.
                attempt.sendPending.Reset();
                if (attempt.sendQueue.TryDequeueAll(frames))
                {
                    var written = WriteFramesToStream(stream, frames, peer, out var failure);
                    frames.Clear(); // the list is reused; the frames themselves are done with
                    if (!written)
                    {
                        attempt.NoteSendFailure(failure!);
                        break;
                    }
                }
                SpinBriefly(attempt.sendPending);
                attempt.sendPending.Wait(SendWakeTimeoutMs);
            }
        }
        catch (ThreadInterruptedException)
        {
        }
        catch (Exception e)
        {
            if (!attempt.StopRequested)
            {
                attempt.NoteSendFailure($"sending failed: {e.Message}");
                AppLogger.Write($"tcp: sending to {peer} failed: {e.Message}", LogLevel.WarningLevel);
            }
        }
        finally
        {
            stream?.Dispose();
            TcpConnectionState.CloseSocket(socket);
        }
    }
}
