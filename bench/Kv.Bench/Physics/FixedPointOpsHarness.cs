/*
 * Times six fixed-point operations against the same arithmetic on doubles. Run passes each pair of
 * lambdas to Measure, which feeds every result back in as the next input, so no operation can
 * start before the last one ends. All six run in two rounds and only the second is printed and
 * reported, which leaves the first as warm-up.
 */
using System.Diagnostics;
using Kv.Physics.Fixed;

namespace Kv.Bench.Physics;

/// <summary>Nanoseconds per fixed-point multiply, divide, square root, sine and vector length (dependent chains,
/// so the figures are latencies), each beside the same chain on plain doubles.</summary>
public sealed class FixedPointOpsHarness : IHarness
{
    private static readonly int Count = Smoke.Pick(5_000_000, 20_000);

    public string Name => "physics-fixed-ops";

    public void Run(TextWriter output)
    {
        for (int round = 0; round < 2; round++)
        {
            bool report = round == 1;
            Measure(output, report, "multiply", static x => x * Fix64.FromRaw(4294967297L), static x => x * 1.0000000002);
            Measure(output, report, "divide", static x => Fix64.FromRaw(13493037704L) / (x + Fix64.One), static x => 3.1415926 / (x + 1.0));
            // The raw value 2^50 is 2^18 = 262144 with 32 fraction bits, matching the double's
            // numerator.
            Measure(output, report, "divide (large numerator)", static x => Fix64.FromRaw(1L << 50) / (x + Fix64.FromInt(3)), static x => 262144.0 / (x + 3.0));
            Measure(output, report, "sqrt", static x => Fix64.Sqrt(x + Fix64.FromInt(1000)), static x => Math.Sqrt(x + 1000.0));
            Measure(output, report, "sin", static x => Fix64.Sin(x + Fix64.One), static x => Math.Sin(x + 1.0));
            Measure(output, report, "vector length", static x => new FixVector3(x, Fix64.FromInt(3), Fix64.FromInt(4)).Length(),
                static x => Math.Sqrt(x * x + 9.0 + 16.0));
        }
    }

    private static void Measure(TextWriter output, bool report, string name, Func<Fix64, Fix64> op, Func<double, double> plain)
    {
        // 3000000000 / 2^32 is about 0.698, the same start as the double chain.
        Fix64 x = Fix64.FromRaw(3000000000L);
        long sink = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Count; i++)
        {
            // Keeping the low 32 bits leaves only the fraction, so every input lies in [0, 1) and
            // the chain cannot grow; the divisors above stay at 1 or more.
            x = Fix64.FromRaw(op(x).RawValue & 0xFFFFFFFFL);
            // Printing the sum keeps the loop's results in use.
            sink += x.RawValue;
        }
        watch.Stop();
        // The same chain on doubles: keep the fraction, as the mask above keeps the fixed-point fraction.
        double d = 3000000000.0 / 4294967296.0, plainSink = 0;
        var plainWatch = Stopwatch.StartNew();
        for (int i = 0; i < Count; i++)
        {
            d = plain(d);
            d -= Math.Floor(d);
            plainSink += d;
        }
        plainWatch.Stop();
        // The return comes after both chains, so the silent round warms up both.
        if (!report) return;
        double ns = watch.Elapsed.TotalNanoseconds / Count, plainNs = plainWatch.Elapsed.TotalNanoseconds / Count;
        output.WriteLine($"{name}: {ns:F1} ns; on doubles {plainNs:F1} ns (checksums {sink & 0xFFFF}, {plainSink:F0})");
        Figures.Report("fixed-point " + name, ns, "ns", plainNs);
    }
}
