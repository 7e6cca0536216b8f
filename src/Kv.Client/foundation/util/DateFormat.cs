/*
 * Turns second counts into date texts and lists month names. The named culture supplies the
 * pattern, Instant supplies the local time, and FixYear widens a two-digit year before formatting.
 */
using System.Globalization;

namespace Kv.Client.Core;

/// <summary>Unix time stamps as culture-dependent date texts for the scripts.</summary>
public sealed class DateFormat
{
    private const string FullYear = "yyyy";
    private const string ShortYear = "yy";
    private const string MonthSeparator = ",";

    public static string TimeStamp2YMD(int timeStamp, bool includeYear, string areaName)
    {
        var format = Culture(areaName).DateTimeFormat;
        var pattern = includeYear ? FixYear(format.ShortDatePattern) : format.MonthDayPattern;
        // Only the pattern comes from areaName; month names and separators follow the current
        // culture.
        return Instant(timeStamp).ToString(pattern, CultureInfo.CurrentCulture);
    }

    public static string TimeStamp2ShortDate(int timeStamp, string areaName) =>
        Instant(timeStamp).ToString(FixYear(Culture(areaName).DateTimeFormat.ShortDatePattern), CultureInfo.CurrentCulture);

    /// <summary>
    /// MonthNames has 13 entries, the last for 13-month calendars, so Take(12) avoids a trailing
    /// comma.
    /// </summary>
    public static string GetMonthNames(string areaName) =>
        string.Join(MonthSeparator, Culture(areaName).DateTimeFormat.MonthNames.Take(12));

    private static CultureInfo Culture(string areaName) => new(areaName ?? string.Empty, useUserOverride: false);

    private static DateTime Instant(int timeStamp) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local).AddSeconds(timeStamp);

    /// <summary>
    /// Turns "dd/MM/yy" into "dd/MM/yyyy"; a pattern that already has "yyyy" must return early, or
    /// each "yy" in it would double.
    /// </summary>
    private static string FixYear(string pattern)
    {
        if (string.IsNullOrEmpty(pattern) || pattern.Contains(FullYear, StringComparison.Ordinal))
            return pattern;
        return pattern.Replace(ShortYear, FullYear, StringComparison.Ordinal);
    }
}
