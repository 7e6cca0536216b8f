using System.Runtime.CompilerServices;

namespace Kv_DWEL_SDK;

/// <summary>Unix timestamps of tracking events, optionally corrected by the server's clock offset.</summary>
public sealed class PafoTimeTickUtil
{
    public const long UnixTicks = 621355968000000000;
    public const long TicksToScond = 10000000;

    /// <summary>Test hook: when set, stands in for the device's UTC clock.</summary>
    internal static Func<DateTime>? UtcNowOverride;

    public static DateTime UtcNow => UtcNowOverride?.Invoke() ?? DateTime.UtcNow;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long GetEventTimesTamp()
    {
        if (UtcNowOverride != null)
            return (UtcNow.Ticks - UnixTicks) / TicksToScond;
        // Every event reads the clock in whole seconds: the second read last stands until just before it ends, by
        // the cheap tick count, and the device clock is read again after that.
        long tick = Environment.TickCount64;
        var cached = s_second;
        if (cached is not null && tick < cached.ValidUntilTick && tick >= cached.ReadAtTick)
            return cached.Seconds;
        return ReadDeviceSecond(tick);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long ReadDeviceSecond(long tick)
    {
        long ticks = DateTime.UtcNow.Ticks - UnixTicks;
        long seconds = ticks / TicksToScond;
        long leftMs = (TicksToScond - ticks % TicksToScond) / TimeSpan.TicksPerMillisecond;
        s_second = new CachedSecond(seconds, tick, tick + leftMs - SecondMarginMs);
        return seconds;
    }

    // The tick count moves in steps of a few milliseconds: a second is given up this long before it ends.
    private const long SecondMarginMs = 20;
    private static volatile CachedSecond? s_second;

    private sealed record CachedSecond(long Seconds, long ReadAtTick, long ValidUntilTick);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long GetEventTimesTamp(bool isNeedServerTime, long diffSeconds) =>
        GetEventTimesTamp() + (isNeedServerTime ? diffSeconds : 0);

    public static long GetEventTimesTampMilliseconds() => (UtcNow.Ticks - UnixTicks) / 10000;

    public static string GetTimeLongAgo(double seconds)
    {
        if (seconds < 60)
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} seconds ago", Math.Floor(seconds));
        if (seconds < 3600)
            return Format("{0} minutes ago", seconds / 60);
        if (seconds < 86400)
            return Format("{0} hours ago", seconds / 3600);
        if (seconds < 2592000)
            return Format("{0} days ago", seconds / 86400);
        if (seconds < 31104000)
            return Format("{0} months ago", seconds / 2592000);
        return Format("{0} years ago", seconds / 31104000);
    }

    private static string Format(string format, double value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, (long)Math.Floor(value));
}
