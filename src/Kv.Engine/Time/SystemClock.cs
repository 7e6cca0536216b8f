using System.Diagnostics;

namespace Kv.Engine;

/// <summary>Real time from the high-resolution timer, counted from the clock's creation.</summary>
public sealed class SystemClock : IClock
{
    private readonly long origin = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - origin) / (double)Stopwatch.Frequency;
}
