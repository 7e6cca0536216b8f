/*
 * Measures building, serialising and parsing a 200-byte packet, first plain and then encrypted,
 * with no connection involved. Encryption is a static switch on TcpManager, so each pass sets it
 * before making its packets, and the finally block turns it off for whatever runs next. Time and
 * Allocated run the same kind of small delegate, one for nanoseconds and the other for bytes.
 */
using System.Diagnostics;
using Kv.Client.Net;

namespace Kv.Bench.Net;

/// <summary>Main-thread cost of the per-packet steps of a tick, without sockets: what the tick spends per packet.</summary>
public sealed class TcpPacketCostHarness : IHarness
{
    private const int PayloadBytes = 200;
    private static readonly int Iterations = Smoke.Pick(200_000, 2_000);
    private const string Key = "0123456789abcdef";

    public string Name => "tcp-packet-cost";

    public void Run(TextWriter output)
    {
        try
        {
            var payload = new byte[PayloadBytes];
            foreach (var encrypt in new[] { false, true })
            {
                TcpManager.SetEncrypt(encrypt, Key);
                var label = encrypt ? "AES-128" : "plain";
                // InputPacket is given the frame without its leading length field, so that is cut
                // off here. The body is made after the switch is set, so it matches the mode under
                // test.
                var body = new OutputPacket(1, payload).ToBytes()![PacketBase.LengthFieldSize..];
                var packet = new OutputPacket(1, payload);
                double create = Time(() => new OutputPacket(1, payload));
                double toBytes = Time(() => packet.ToBytes());
                double read = Time(() => new InputPacket(body, body.Length));
                long allocated = Allocated(() => { packet.ToBytes(); new InputPacket(body, body.Length); });
                output.WriteLine($"{label,-8} new OutputPacket(200 B): {create,6:F0} ns; ToBytes: {toBytes,6:F0} ns; "
                    + $"new InputPacket: {read,6:F0} ns; allocated per ToBytes+InputPacket: {allocated,5} B");
                // The reported figure is the sum of three separately timed means, not one timed
                // sequence.
                Figures.Report($"{label} packet out and in (new, ToBytes, InputPacket)", create + toBytes + read, "ns");
            }
        }
        finally
        {
            TcpManager.SetEncrypt(false, Key);
        }
    }

    private static double Time(Action step)
    {
        // A tenth as many untimed calls go first, 20,000 before 200,000, so JIT work weighs less
        // on the mean.
        for (var i = 0; i < Iterations / 10; i++)
            step();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < Iterations; i++)
            step();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / Iterations;
    }

    private static long Allocated(Action step)
    {
        // One call outside the count keeps first-use allocations out of it.
        step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            step();
        // Integer division drops the fraction: 1,999 bytes over 1,000 calls would show as 1.
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 1000;
    }
}
