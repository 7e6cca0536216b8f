/*
 * Compares three ways of sending one packet and waiting for its echo: a bare socket, the
 * TcpManager client in plain mode, and the same client encrypted. Each round runs all three, every
 * one against a new LoopbackPeer, and Run reports medians over the rounds. SocketEcho and
 * ClientEcho supply only the round trip as a delegate; Rate does the warm-up, timing and CPU
 * accounting for both. The manager is a shared instance with a static encryption switch, so each
 * client run disconnects and resets it before the next begins.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kv.Client.Net;
using Kv.Engine;

namespace Kv.Bench.Net;

/// <summary>
/// Round trips per second of a 200-byte packet through the TCP facade and a loopback echo peer,
/// plain and encrypted, against a plain socket echo of the same frame in the same run. The plain socket
/// spins on its receive for as long as the client's receive thread does (50 µs) before it blocks, and
/// the process CPU time per round trip (client, peer and all) is reported for each.
/// </summary>
public sealed class TcpRoundTripHarness : IHarness
{
    private const int PayloadBytes = 200;
    private const string Key = "0123456789abcdef";
    private static readonly int Rounds = Smoke.Pick(5, 1);
    private static readonly TimeSpan Warmup = Smoke.Pick(TimeSpan.FromMilliseconds(300), TimeSpan.FromMilliseconds(20));
    private static readonly TimeSpan Measure = Smoke.Pick(TimeSpan.FromSeconds(1), TimeSpan.FromMilliseconds(100));
    private static readonly long SpinTicks = Stopwatch.Frequency / 20000; // 50 µs, as the client's receive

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
            // The three lists grow together, so index i is the same round in each; the line of
            // per-round figures relies on that.
            var socket = new List<(double Rate, double CpuUs)>();
            var plain = new List<(double Rate, double CpuUs)>();
            var encrypted = new List<(double Rate, double CpuUs)>();
            for (var round = 0; round < Rounds; round++)
            {
                socket.Add(SocketEcho(frame));
                plain.Add(ClientEcho(encrypt: false));
                encrypted.Add(ClientEcho(encrypt: true));
            }
            var socketRate = Median(socket.Select(s => s.Rate));
            var plainRate = Median(plain.Select(s => s.Rate));
            var encryptedRate = Median(encrypted.Select(s => s.Rate));
            var socketCpu = Median(socket.Select(s => s.CpuUs));
            var plainCpu = Median(plain.Select(s => s.CpuUs));
            var encryptedCpu = Median(encrypted.Select(s => s.CpuUs));
            output.WriteLine($"medians of {Rounds} interleaved rounds of {Measure.TotalSeconds:F1} s; the socket spins 50 us before it blocks, as the client does");
            output.WriteLine($"plain socket echo ({frame.Length}-byte frame): {socketRate,10:F0} round trips/s, {socketCpu:F1} us CPU per round trip");
            output.WriteLine($"client, plain:                         {plainRate,10:F0} round trips/s ({100 * plainRate / socketRate:F0}% of socket), {plainCpu:F1} us CPU");
            output.WriteLine($"client, AES-128:                       {encryptedRate,10:F0} round trips/s ({100 * encryptedRate / socketRate:F0}% of socket), {encryptedCpu:F1} us CPU");
            output.WriteLine($"rounds (socket/plain/AES): {string.Join("  ", socket.Select((s, i) => $"{s.Rate / 1000:F1}/{plain[i].Rate / 1000:F1}/{encrypted[i].Rate / 1000:F1}k"))}");
            Figures.Report("round trips, client plain, against a spinning socket echo", plainRate, "1/s", socketRate);
            Figures.Report("round trips, client AES-128, against a spinning socket echo", encryptedRate, "1/s", socketRate);
            Figures.Report("CPU per round trip, client plain, against the socket echo", plainCpu, "us", socketCpu);
            Figures.Report("CPU per round trip, client AES-128, against the socket echo", encryptedCpu, "us", socketCpu);
        }
        finally
        {
            // The log filter, connection and encryption switch are process-wide, so they are put
            // back even when a round throws.
            EngineLog.Filter = filter;
            TcpManager.getInstance().disConnect();
            TcpManager.SetEncrypt(false, Key);
        }
    }

    private static (double Rate, double CpuUs) SocketEcho(byte[] frame)
    {
        using var peer = new LoopbackPeer(echo: true);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, peer.Port);
        var back = new byte[frame.Length];
        return Rate(() =>
        {
            socket.Send(frame);
            var got = 0;
            // TCP may deliver the echo in pieces, so reading goes on until the whole frame is
            // back; otherwise leftover bytes would count towards the next round trip.
            while (got < back.Length)
            {
                if (socket.Available == 0)
                {
                    // Spins only while nothing has arrived, and for at most SpinTicks; after that
                    // the Receive below blocks in the kernel.
                    var until = Stopwatch.GetTimestamp() + SpinTicks;
                    while (socket.Available == 0 && Stopwatch.GetTimestamp() < until)
                        Thread.SpinWait(10);
                }
                got += socket.Receive(back, got, back.Length - got, SocketFlags.None);
            }
        });
    }

    private static (double Rate, double CpuUs) ClientEcho(bool encrypt)
    {
        using var peer = new LoopbackPeer(echo: true);
        var manager = TcpManager.getInstance();
        var received = 0;
        // The callback only counts. The delegate below compares that count with a target to know
        // that its echo has arrived.
        manager.OnPacketReceived = _ => received++;
        manager.connectWithIP("127.0.0.1", peer.Port);
        var wait = Stopwatch.StartNew();
        // The connection comes up while the client is being ticked, so this wait must call
        // TickClient; it lasts at most ten seconds.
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
                // One packet is in flight at a time: if 41 have been received, the trip ends when
                // the count reaches 42.
                var target = received + 1;
                TcpManager.sendPbf(1, payload);
                // Ticks without sleeping, since a sleep of a millisecond would swamp the round
                // trip being measured. This also keeps one core busy, which shows in the CPU
                // figure.
                while (received < target)
                    manager.TickClient();
            });
        }
        finally
        {
            // The callback is cleared as well, since it captures this run's counter and the
            // manager outlives the run.
            manager.disConnect();
            manager.OnPacketReceived = null;
            TcpManager.SetEncrypt(false, Key);
        }
    }

    /// <summary>
    /// Takes the middle of the sorted values, index 2 of 5 or index 0 of 1; an even count would
    /// give the upper of the two middle values. The sequence must not be empty.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Round trips per second, and process CPU microseconds per round trip.</summary>
    private static (double Rate, double CpuUs) Rate(Action roundTrip)
    {
        var clock = Stopwatch.StartNew();
        // Warm-up is bounded by time rather than by count, and its round trips are not counted.
        while (clock.Elapsed < Warmup)
            roundTrip();
        var count = 0;
        // Covers all threads of the process, the peer's included, so CPU time can exceed the
        // elapsed time. It is read after the warm-up to leave that out.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        clock.Restart();
        while (clock.Elapsed < Measure)
        {
            roundTrip();
            count++;
        }
        // The last round trip may overrun the limit, so the real elapsed time is the divisor. With
        // 20,000 trips in 1 s and 1.5 s of CPU, the result is 20,000 per second and 75 µs each.
        var seconds = clock.Elapsed.TotalSeconds;
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        return (count / seconds, cpu.TotalMicroseconds / count);
    }
}
