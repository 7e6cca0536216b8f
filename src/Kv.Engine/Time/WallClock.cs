namespace Kv.Engine;

/// <summary>
/// Calendar time that a user's clock change cannot bend during a run: the system's UTC time is read
/// once (at first use, or when the frame clock's source changes) and from then on advanced by the
/// monotonic frame clock. A clock moved back or forward while the app runs changes nothing here
/// until the next start.
/// </summary>
public static class WallClock
{
    private static readonly object Gate = new();
    private static Func<DateTime> systemUtcNow = () => DateTime.UtcNow;
    private static IClock? anchorClock;
    private static double anchorSeconds;
    private static DateTime anchorUtc;

    /// <summary>The system's own UTC clock, read only to anchor; replaceable to stand for a user's
    /// setting of it.</summary>
    public static Func<DateTime> SystemUtcNow
    {
        get => systemUtcNow;
        set
        {
            lock (Gate) systemUtcNow = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public static DateTime UtcNow
    {
        get
        {
            lock (Gate)
            {
                var clock = FrameClock.Clock;
                if (!ReferenceEquals(clock, anchorClock)) AnchorLocked(clock);
                return anchorUtc.AddTicks((long)((clock.Now - anchorSeconds) * TimeSpan.TicksPerSecond));
            }
        }
    }

    public static DateTime LocalNow => DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc).ToLocalTime();

    /// <summary>Reads the system clock again, as a new start of the app does.</summary>
    public static void Reanchor()
    {
        lock (Gate) AnchorLocked(FrameClock.Clock);
    }

    private static void AnchorLocked(IClock clock)
    {
        anchorClock = clock;
        anchorSeconds = clock.Now;
        anchorUtc = DateTime.SpecifyKind(systemUtcNow(), DateTimeKind.Utc);
    }
}
