using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kv.Client.Net;
using Kv.Engine;

namespace Kv.Bench.Net;

/// <summary>
/// Round trips per second of a 200-byte packet through the TCP facade and a loopback echo peer,
/// plain and encrypted, against a plain socket echo of the same frame in the same run.
/// </summary>
public sealed class TcpRoundTripHarness : IHarness
{
    private const int PayloadBytes = 200;
    private const string Key = "0123456789abcdef";
    private const int Rounds = 5;
    private static readonly TimeSpan Warmup = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(1);

    public string Name => "tcp-roundtrip";

    public void Run(TextWriter output)
    {
        // Per-packet information lines would measure the console, not the transport.
        var filter = EngineLog.Filter;
        EngineLog.Filter = LogKind.Warning;
        try
        {
            // Interleaved rounds, medians: the machine's load drifts during a run.
            var frame = new OutputPacket(1, new byte[PayloadBytes]).ToBytes()!;
            var socket = new List<double>();
            var plain = new List<double>();
            var encrypted = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                socket.Add(SocketEcho(frame));
                plain.Add(ClientEcho(encrypt: false));
                encrypted.Add(ClientEcho(encrypt: true));
            }
            var socketRate = Median(socket);
            var plainRate = Median(plain);
            var encryptedRate = Median(encrypted);
            output.WriteLine($"medians of {Rounds} interleaved rounds of {Measure.TotalSeconds:F0} s");
            output.WriteLine($"plain socket echo ({frame.Length}-byte frame): {socketRate,10:F0} round trips/s");
            output.WriteLine($"client, plain:                         {plainRate,10:F0} round trips/s ({100 * plainRate / socketRate:F0}% of socket)");
            output.WriteLine($"client, AES-128:                       {encryptedRate,10:F0} round trips/s ({100 * encryptedRate / socketRate:F0}% of socket)");
            output.WriteLine($"rounds (socket/plain/AES): {string.Join("  ", socket.Select((s, i) => $"{s / 1000:F1}/{plain[i] / 1000:F1}/{encrypted[i] / 1000:F1}k"))}");
        }
        finally
        {
            EngineLog.Filter = filter;
            TcpManager.getInstance().disConnect();
            TcpManager.SetEncrypt(false, Key);
        }
    }

    private static double SocketEcho(byte[] frame)
    {
        using var peer = new LoopbackPeer(echo: true);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, peer.Port);
        var back = new byte[frame.Length];
        return Rate(() =>
        {
            socket.Send(frame);
            var got = 0;
            while (got < back.Length)
                got += socket.Receive(back, got, back.Length - got, SocketFlags.None);
        });
    }

    private static double ClientEcho(bool encrypt)
    {
        using var peer = new LoopbackPeer(echo: true);
        var manager = TcpManager.getInstance();
        var received = 0;
        manager.OnPacketReceived = _ => received++;
        manager.connectWithIP("127.0.0.1", peer.Port);
        var wait = Stopwatch.StartNew();
        while (!manager.isConnected() && wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            manager.TickClient();
            Thread.Sleep(1);
        }
        TcpManager.SetEncrypt(encrypt, Key);
        var payload = new byte[PayloadBytes];
        try
        {
            return Rate(() =>
            {
                var target = received + 1;
                TcpManager.sendPbf(1, payload);
                while (received < target)
                    manager.TickClient();
            });
        }
        finally
        {
            manager.disConnect();
            manager.OnPacketReceived = null;
            TcpManager.SetEncrypt(false, Key);
        }
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static double Rate(Action roundTrip)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Warmup)
            roundTrip();
        var count = 0;
        clock.Restart();
        while (clock.Elapsed < Measure)
        {
            roundTrip();
            count++;
        }
        return count / clock.Elapsed.TotalSeconds;
    }
}
