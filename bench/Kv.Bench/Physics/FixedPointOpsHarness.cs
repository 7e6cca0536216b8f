using System.Diagnostics;
using Kv.Physics.Fixed;

namespace Kv.Bench.Physics;

/// <summary>Nanoseconds per fixed-point multiply, divide, square root, sine and vector length (dependent chains,
/// so the figures are latencies).</summary>
public sealed class FixedPointOpsHarness : IHarness
{
    private const int Count = 5_000_000;

    public string Name => "physics-fixed-ops";

    public void Run(TextWriter output)
    {
        for (int round = 0; round < 2; round++)
        {
            bool report = round == 1;
            Measure(output, report, "multiply", static x => x * Fix64.FromRaw(4294967297L));
            Measure(output, report, "divide", static x => Fix64.FromRaw(13493037704L) / (x + Fix64.One));
            Measure(output, report, "divide (large numerator)", static x => Fix64.FromRaw(1L << 50) / (x + Fix64.FromInt(3)));
            Measure(output, report, "sqrt", static x => Fix64.Sqrt(x + Fix64.FromInt(1000)));
            Measure(output, report, "sin", static x => Fix64.Sin(x + Fix64.One));
            Measure(output, report, "vector length", static x => new FixVector3(x, Fix64.FromInt(3), Fix64.FromInt(4)).Length());
        }
    }

    private static void Measure(TextWriter output, bool report, string name, Func<Fix64, Fix64> op)
    {
        Fix64 x = Fix64.FromRaw(3000000000L);
        long sink = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Count; i++)
        {
            x = Fix64.FromRaw(op(x).RawValue & 0xFFFFFFFFL);
            sink += x.RawValue;
        }
        watch.Stop();
        if (report)
            output.WriteLine($"{name}: {watch.Elapsed.TotalNanoseconds / Count:F1} ns (checksum {sink & 0xFFFF})");
    }
}
