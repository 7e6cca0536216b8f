namespace Kv.Engine;

/// <summary>A clock that only moves when told to; tests drive frames with it.</summary>
public sealed class ManualClock : IClock
{
    private double now;

    public ManualClock(double start = 0) => now = start;

    public double Now => Volatile.Read(ref now);

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "time cannot run backwards");
        Volatile.Write(ref now, now + seconds);
    }

    public void Set(double seconds)
    {
        if (seconds < now) throw new ArgumentOutOfRangeException(nameof(seconds), "time cannot run backwards");
        Volatile.Write(ref now, seconds);
    }
}
