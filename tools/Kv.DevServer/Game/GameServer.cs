using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Kv.DevServer.Game;

/// <summary>The sample game server: accepts TCP connections, reads frames, hands them to the message
/// handlers and writes their answers. A length field outside 10..65536 closes the connection.</summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly GameHandlers handlers;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> sessions = [];
    private Task? acceptLoop;
    private int nextSequence;

    public GameServer(IPAddress address, int port, string? aesKey, Action<string> log, PlayerAccounts? accounts = null, int? seed = null)
    {
        Accounts = accounts ?? new PlayerAccounts();
        Seed = seed;
        listener = new TcpListener(address, port);
        AesKey = aesKey;
        Log = log;
        handlers = new GameHandlers(this);
    }

    public string? AesKey { get; }

    /// <summary>The players' balances and the rounds the server settled.</summary>
    public PlayerAccounts Accounts { get; }

    /// <summary>The seed of the round outcomes; none draws a new sequence every start.</summary>
    public int? Seed { get; }

    public Action<string> Log { get; }

    /// <summary>Where a shop order's store receipt is checked; told to the client with each order.</summary>
    public string ReceiptCheckUrl { get; set; } = "";

    /// <summary>Where the client sends its tracked events and its performance reports; told with each sign-in.</summary>
    public string TrackingUrl { get; set; } = "";

    public string TelemetryUrl { get; set; } = "";

    public IPEndPoint Endpoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>Frames received so far, for tests.</summary>
    public int FramesReceived => Volatile.Read(ref framesReceived);

    /// <summary>Every frame read so far, in order, for tests.</summary>
    public ReceivedFrames Received { get; } = new();

    private int framesReceived;

    /// <summary>Where the next round stops the server; taken once.</summary>
    public RoundStop StopOnRound
    {
        get => (RoundStop)Volatile.Read(ref stopOnRound);
        set => Volatile.Write(ref stopOnRound, (int)value);
    }

    private int stopOnRound;

    /// <summary>Raised once the server stopped by itself (<see cref="StopOnRound"/>).</summary>
    public event Action? Stopped;

    /// <summary>True once for the stop that is due at this point of a round.</summary>
    internal bool TakeRoundStop(RoundStop point) =>
        point != RoundStop.None && Interlocked.CompareExchange(ref stopOnRound, (int)RoundStop.None, (int)point) == (int)point;

    /// <summary>Stops listening and ends every connection at once, as a server that goes away does.</summary>
    internal void StopNow()
    {
        Log("game: stopping mid-round");
        stop.Cancel();
        listener.Stop();
        Stopped?.Invoke();
    }

    public void Start()
    {
        listener.Start();
        acceptLoop = AcceptLoopAsync(stop.Token);
    }

    internal int NextSequence() => Interlocked.Increment(ref nextSequence);

    private async Task AcceptLoopAsync(CancellationToken cancellation)
    {
        while (!cancellation.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(cancellation);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            client.NoDelay = true;
            lock (sessions)
            {
                sessions.RemoveAll(t => t.IsCompleted);
                sessions.Add(RunSessionAsync(client, cancellation));
            }
        }
    }

    private async Task RunSessionAsync(TcpClient client, CancellationToken cancellation)
    {
        var remote = client.Client.RemoteEndPoint?.ToString() ?? "?";
        using var _ = client;
        var stream = client.GetStream();
        var header = new byte[WireFrame.LengthFieldSize];
        var session = new GameSession(stream, AesKey);
        try
        {
            while (!cancellation.IsCancellationRequested)
            {
                if (!await ReadExactlyAsync(stream, header, cancellation)) break;
                var length = BinaryPrimitives.ReadInt32LittleEndian(header);
                if (length < WireFrame.CountedHeaderSize || length > WireFrame.MaxFrameBody)
                {
                    Log($"game: {remote} sent a length field of {length}; closing");
                    break;
                }
                var body = new byte[length];
                if (!await ReadExactlyAsync(stream, body, cancellation)) break;
                Interlocked.Increment(ref framesReceived);
                WireFrame frame;
                try
                {
                    frame = WireFrame.Decode(body, session.Key);
                }
                catch (Exception e) when (e is InvalidDataException or System.Security.Cryptography.CryptographicException)
                {
                    Log($"game: {remote} sent a frame that cannot be read: {e.Message}");
                    Received.Add(new ReceivedFrame(BinaryPrimitives.ReadUInt16LittleEndian(body), (body[6] & 1) != 0, false, session.KeyGeneration));
                    await session.SendAsync(handlers.Error(null, 400, e.Message), session.Key, cancellation);
                    continue;
                }
                Received.Add(new ReceivedFrame(frame.MessageId, frame.IsEncrypted, true, session.KeyGeneration));
                foreach (var answer in handlers.Handle(frame, session))
                    await session.SendAsync(answer, session.Key, cancellation);
                session.ApplyPendingKey();
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private static async Task<bool> ReadExactlyAsync(NetworkStream stream, byte[] buffer, CancellationToken cancellation)
    {
        try
        {
            await stream.ReadExactlyAsync(buffer, cancellation);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        if (acceptLoop is not null) await acceptLoop;
        Task[] running;
        lock (sessions) running = sessions.ToArray();
        await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
    }
}

/// <summary>One client connection's writer and its payload key.</summary>
internal sealed class GameSession(NetworkStream stream, string? defaultKey)
{
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private string? pendingKey;

    /// <summary>The key of this connection's encrypted frames: the default key until a login
    /// hands out a session key.</summary>
    public string? Key { get; private set; } = defaultKey;

    /// <summary>The signed-in player's account id; none before the login.</summary>
    public string? Player { get; set; }

    /// <summary>0 for the default key, then one more per session key taken into use.</summary>
    public int KeyGeneration { get; private set; }

    /// <summary>The key to use once the answers to the current request are written.</summary>
    public void SwitchKeyAfterAnswer(string key) => pendingKey = key;

    public void ApplyPendingKey()
    {
        if (pendingKey is null) return;
        Key = pendingKey;
        pendingKey = null;
        KeyGeneration++;
    }

    public async Task SendAsync(WireFrame frame, string? key, CancellationToken cancellation)
    {
        var bytes = frame.Encode(key);
        await writeLock.WaitAsync(cancellation);
        try
        {
            await stream.WriteAsync(bytes, cancellation);
        }
        finally
        {
            writeLock.Release();
        }
    }
}
