/*
 * Turns flags, integers, dates and timers into culture-independent text and back, and keeps timer
 * texts in App.Settings by key. Reading is forgiving: bad text gives a fallback value, and the
 * date and timer readers log the exceptions they catch. A timer text is two date texts, so ToTimer
 * reads both through ToDateTime and hands them to DataTimer.Create, which sets a timer ticking if
 * its end lies ahead.
 */
using System.Globalization;
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>The text forms of flags, integers, date-times and timers, the stored-settings operations of
/// the data timers, and two calendar counts. Stored texts use the invariant culture.</summary>
public static class DataManager
{
    private const string TrueText = "1";
    private const char DateSeparator = ',';
    private const char TimerSeparator = '|';
    private const string DatePrefix = "DataManager: the date text \"";
    private const string TimerPrefix = "DataManager: the timer text \"";
    private const string FailureMiddle = "\" could not be read: ";

    public static char ToChar(bool value) => value ? '1' : '0';

    /// <summary>
    /// Only the exact text "1" is true; null, "true" and " 1" are all false.
    /// </summary>
    public static bool ToBool(string? value) => string.Equals(value, TrueText, StringComparison.Ordinal);

    /// <summary>
    /// Null, bad or overflowing text gives 0, so a caller can't tell it from a stored "0".
    /// </summary>
    public static int ToInt(string? value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int result) ? result : 0;

    /// <summary>
    /// Fields are unpadded and fractions of a second are dropped: 5 March 2024 07:08:09.75 becomes
    /// "2024,3,5,7,8,9".
    /// </summary>
    public static string ToDataString(DateTime value) => string.Join(DateSeparator,
        Number(value.Year), Number(value.Month), Number(value.Day), Number(value.Hour), Number(value.Minute), Number(value.Second));

    /// <summary>
    /// Null fails at Split and is logged like bad digits or a month of 13; fewer than six pieces
    /// give MinValue without a log, and pieces past the sixth are ignored.
    /// </summary>
    public static DateTime ToDateTime(string? value)
    {
        try
        {
            var pieces = value!.Split(DateSeparator);
            if (pieces.Length < 6) return DateTime.MinValue;
            return new DateTime(Parse(pieces[0]), Parse(pieces[1]), Parse(pieces[2]), Parse(pieces[3]), Parse(pieces[4]), Parse(pieces[5]));
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or NullReferenceException)
        {
            EngineLog.Error(DatePrefix + value + FailureMiddle + e.Message);
            return DateTime.MinValue;
        }
    }

    public static string ToTimerString(DataTimer? timer) =>
        timer is null ? string.Empty : ToDataString(timer.Start) + TimerSeparator + ToDataString(timer.End);

    public static DataTimer? ToTimer(string? value)
    {
        try
        {
            var pieces = value!.Split(TimerSeparator);
            if (pieces.Length < 2) return null;
            // A half that can't be read arrives as MinValue, so an unreadable end yields a timer
            // that has already ended.
            return DataTimer.Create(ToDateTime(pieces[0]), ToDateTime(pieces[1]));
        }
        catch (Exception e) when (e is NullReferenceException or ArgumentException or InvalidOperationException)
        {
            EngineLog.Error(TimerPrefix + value + FailureMiddle + e.Message);
            return null;
        }
    }

    public static bool HasTimer(string key, out DataTimer? timer)
    {
        var settings = App.Settings;
        timer = settings.HasKey(key) ? ToTimer(settings.GetString(key)) : null;
        return timer is not null;
    }

    public static void SetTimer(string key, DataTimer? timer)
    {
        if (timer is null) return;
        App.Settings.SetString(key, ToTimerString(timer));
    }

    public static void DeleteTimer(string key) => App.Settings.DeleteKey(key);

    /// <summary>Whole weeks from the first Sunday after startDate (a Sunday moves a whole week) to the local now.</summary>
    public static int GetWeeks(DateTime startDate)
    {
        int dayOfWeek = (int)startDate.DayOfWeek;
        // A Wednesday (3) moves 4 days on to Sunday; 17 days after that Sunday the result is 17 /
        // 7 = 2.
        var sunday = startDate.AddDays(7 - dayOfWeek);
        return (WallClock.LocalNow - sunday).Days / 7;
    }

    public static int GetDays(DateTime startDate) => (WallClock.LocalNow - startDate).Days;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static int Parse(string piece) => int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
