namespace Kv_DWEL_SDK;

/// <summary>Unix timestamps of tracking events, optionally corrected by the server's clock offset.</summary>
public sealed class PafoTimeTickUtil
{
    public const long UnixTicks = 621355968000000000;
    public const long TicksToScond = 10000000;

    /// <summary>Test hook: when set, stands in for the device's UTC clock.</summary>
    internal static Func<DateTime>? UtcNowOverride;

    public static DateTime UtcNow => UtcNowOverride?.Invoke() ?? DateTime.UtcNow;

    public static long GetEventTimesTamp() => (UtcNow.Ticks - UnixTicks) / TicksToScond;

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
