/*
 * Times single calls of TcpManager.TickClient when 64 packets are queued to go out, when 64 have
 * come in, and when both hold. Run repeats this for two log filters, each plain and encrypted, and
 * restores the global log and network settings afterwards. Measure connects to a silent
 * LoopbackPeer, prepares the queues outside the timed part and collects one sample of each kind
 * per round. Summary turns the samples into text and also reports the median.
 */
using System.Diagnostics;
using Kv.Client.Net;
using Kv.Engine;

namespace Kv.Bench.Net;

/// <summary>Main-thread cost of one tick with 64 packets waiting: to send, received, and both.</summary>
public sealed class TcpTickHarness : IHarness
{
    private const int Packets = 64;
    private const int PayloadBytes = 200;
    private static readonly int Rounds = Smoke.Pick(300, 20);
    private const string Key = "0123456789abcdef";

    public string Name => "tcp-tick";

    public void Run(TextWriter output)
    {
        var filter = EngineLog.Filter;
        try
        {
            foreach (var (logFilter, label) in new[] { (LogKind.Warning, "info lines filtered"), (LogKind.Info, "info lines to a null sink") })
            {
                EngineLog.Filter = logFilter;
                var sink = EngineLog.Sink;
                // With no sink, the Info pass leaves out the cost of writing lines anywhere. The
                // old sink is restored after each filter's pass.
                EngineLog.Sink = null;
                try
                {
                    foreach (var encrypt in new[] { false, true })
                    {
                        var (send, receive, both) = Measure(encrypt, $"{(encrypt ? "AES-128" : "plain")}, {label}");
                        output.WriteLine($"{(encrypt ? "AES-128" : "plain"),-8} {label}: 64 to send {send}; 64 received {receive}; both {both}");
                    }
                }
                finally
                {
                    EngineLog.Sink = sink;
                }
            }
        }
        finally
        {
            EngineLog.Filter = filter;
            TcpManager.getInstance().disConnect();
            TcpManager.SetEncrypt(false, Key);
        }
    }

    private static (string Send, string Receive, string Both) Measure(bool encrypt, string label)
    {
        // The peer swallows what it gets; an echo would add incoming packets to the ticks meant to
        // measure sending alone.
        using var peer = new LoopbackPeer(echo: false);
        var manager = TcpManager.getInstance();
        var received = 0;
        manager.OnPacketReceived = _ => received++;
        manager.connectWithIP("127.0.0.1", peer.Port);
        while (!manager.isConnected())
        {
            manager.TickClient();
            Thread.Sleep(1);
        }
        TcpManager.SetEncrypt(encrypt, Key);
        var payload = new byte[PayloadBytes];
        var burst = BuildBurst(payload);
        // Accepted blocks until the peer's thread has taken the connection, so the pushes below
        // have a socket to use.
        var push = peer.Accepted;
        var sendTimes = new List<double>();
        var receiveTimes = new List<double>();
        var bothTimes = new List<double>();
        try
        {
            for (var round = 0; round < Rounds; round++)
            {
                // Queueing happens before the clock starts, so the cost of the sendPbf calls is
                // not in the sample.
                for (var i = 0; i < Packets; i++)
                    TcpManager.sendPbf(2, payload);
                sendTimes.Add(TimeTick(manager));

                push.Send(burst);
                // Waits until all 64 frames are pending as events, so that one tick finds the full
                // load and the network delay stays out of the timing.
                WaitForEvents(Packets);
                receiveTimes.Add(TimeTick(manager));

                push.Send(burst);
                WaitForEvents(Packets);
                // Sends are queued only after the incoming frames are waiting, so the next tick
                // meets both loads together.
                for (var i = 0; i < Packets; i++)
                    TcpManager.sendPbf(2, payload);
                bothTimes.Add(TimeTick(manager));
            }
            return (Summary(sendTimes, $"tick with 64 to send ({label})"), Summary(receiveTimes, $"tick with 64 received ({label})"),
                Summary(bothTimes, $"tick with 64 each way ({label})"));
        }
        finally
        {
            manager.disConnect();
            manager.OnPacketReceived = null;
            TcpManager.SetEncrypt(false, Key);
        }
    }

    private static byte[] BuildBurst(byte[] payload)
    {
        var one = new OutputPacket(3, payload).ToBytes()!; // flag follows the switch set just before
        // The same frame 64 times, back to back, so that one Send pushes the whole load.
        var burst = new byte[one.Length * Packets];
        for (var i = 0; i < Packets; i++)
            one.CopyTo(burst, i * one.Length);
        return burst;
    }

    private static void WaitForEvents(int count)
    {
        // Needs a current client, so call this only once the manager is connected.
        var client = TcpManager.CurrentClient!;
        var wait = Stopwatch.StartNew();
        while (client.PendingEventCount < count)
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("received frames did not arrive");
            Thread.SpinWait(100);
        }
    }

    private static double TimeTick(TcpManager manager)
    {
        var start = Stopwatch.GetTimestamp();
        manager.TickClient();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    private static string Summary(List<double> micros, string figure)
    {
        // The skip must come before the sort, or it would drop the fastest samples instead of the
        // earliest. Of 300 samples 30 go and 270 stay, so the median is at index 135 and p99 at
        // index 267.
        var sorted = micros.Skip(micros.Count / 10).Order().ToArray(); // first tenth is warm-up
        Figures.Report(figure, sorted[sorted.Length / 2], "us");
        return $"median {sorted[sorted.Length / 2]:F1} µs, p99 {sorted[(int)(sorted.Length * 0.99)]:F1} µs";
    }
}
