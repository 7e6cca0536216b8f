using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Kv.Client.Net;

/// <summary>One connection attempt: its socket, its two queues and the flags its threads share.</summary>
public sealed class TcpConnectionState
{
    private volatile Socket? socket;
    public readonly ConcurrentQueue<Message> receiveQueue = new();
    public readonly SyncQueue<byte[]> sendQueue = new();
    public readonly ManualResetEventSlim sendPending = new(false);
    public readonly object sendLock = new();
    private volatile bool connecting = true;
    private volatile bool stopRequested;
    private bool eventDisposed;
    private string? sendFailure;

    /// <summary>The socket of this attempt; set by the connect thread, null before its first try.</summary>
    public Socket? tcpClient => socket;

    public bool Connecting => connecting;

    /// <summary>Why the send side ended the connection, when it did: the receive side, which reports
    /// the loss, names it as the reason.</summary>
    public string? SendFailure => Volatile.Read(ref sendFailure);

    internal void NoteSendFailure(string reason) => Interlocked.CompareExchange(ref sendFailure, reason, null);
    public bool StopRequested => stopRequested;

    public bool IsConnected
    {
        get
        {
            var s = socket;
            return s is not null && !stopRequested && s.Connected;
        }
    }

    /// <summary>Makes a socket about to connect current, so Stop can close it; false (and it closed) once stopped.</summary>
    internal bool AdoptSocket(Socket candidate)
    {
        lock (sendLock)
        {
            if (!stopRequested)
            {
                socket = candidate;
                return true;
            }
        }
        candidate.Dispose();
        return false;
    }

    internal void MarkConnected() => connecting = false;

    /// <summary>Queues a frame for the send thread unless the connection is down.</summary>
    internal bool TryEnqueueFrame(byte[] frame)
    {
        lock (sendLock)
        {
            if (!IsConnected)
                return false;
            EnqueueFrameLocked(frame);
            return true;
        }
    }

    /// <summary>Queues a frame; the caller holds <see cref="sendLock"/> and has seen the connection up.</summary>
    internal void EnqueueFrameLocked(byte[] frame)
    {
        sendQueue.Enqueue(frame);
        sendPending.Set();
    }

    /// <summary>Any thread: ends the connection. The blocked read fails, so the receive side reports it.</summary>
    public void Stop()
    {
        Socket? toClose;
        lock (sendLock)
        {
            stopRequested = true;
            connecting = false;
            sendQueue.Clear();
            if (!eventDisposed)
                sendPending.Set();
            toClose = socket;
        }
        if (toClose is not null)
            CloseSocket(toClose);
    }

    public void DisposeEvent()
    {
        lock (sendLock)
        {
            if (eventDisposed)
                return;
            eventDisposed = true;
            sendPending.Dispose();
        }
    }

    internal static void CloseSocket(Socket s)
    {
        try
        {
            // Shutdown first so a read blocked in another thread returns at once.
            if (s.Connected)
                s.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        s.Dispose();
    }
}
