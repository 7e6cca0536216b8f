/*
 * Checks the date texts produced for scripts, where one culture supplies the pattern and another
 * the words. Each test starts under the invariant culture, set in the constructor, and Dispose
 * puts the former culture back.
 */
using System.Globalization;
using Kv.Client.Core;

namespace Kv.Client.Tests.Core;

/// <summary>Dates for the scripts from the cultures' own data: the named culture gives the pattern,
/// the device's current culture prints it.</summary>
public sealed class DateFormatTests : IDisposable
{
    /// <summary>
    /// 3,456,000 seconds after the epoch, which is 10 February 1970: 30 days reach 31 January and
    /// ten more reach the 10th. Day and month differ, so their order shows in the output.
    /// </summary>
    private const int FortyDays = 40 * 86400;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the override.
    /// </summary>
    private readonly CultureInfo current = CultureInfo.CurrentCulture;

    public DateFormatTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    [Fact]
    public void Month_names_are_the_cultures_twelve_without_the_empty_thirteenth()
    {
        Assert.Equal("janvier,février,mars,avril,mai,juin,juillet,août,septembre,octobre,novembre,décembre", DateFormat.GetMonthNames("fr-FR"));
        Assert.Equal(12, DateFormat.GetMonthNames("de-DE").Split(',').Count(n => n.Length > 0));
        // .NET month lists have 13 entries, the last one empty in twelve-month calendars. Joining
        // them all would leave a trailing comma, which the count of non-empty names above wouldn't
        // notice.
        Assert.False(DateFormat.GetMonthNames("ja-JP").EndsWith(','));
    }

    [Fact]
    public void The_named_culture_chooses_the_pattern_and_the_current_culture_prints_it()
    {
        // French order with the current (invariant) culture's month names.
        Assert.Equal("10 February", DateFormat.TimeStamp2YMD(FortyDays, false, "fr-FR"));
        Assert.Equal("10.02.1970", DateFormat.TimeStamp2YMD(FortyDays, true, "de-DE"));
        CultureInfo.CurrentCulture = new CultureInfo("de-DE", false);
        // The day-first order is French and the month name German; the en-US line below turns the
        // order round and keeps the German name.
        Assert.Equal("10 Februar", DateFormat.TimeStamp2YMD(FortyDays, false, "fr-FR"));
        Assert.Equal("Februar 10", DateFormat.TimeStamp2YMD(FortyDays, false, "en-US"));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("en-AU")]
    [InlineData("en-NZ")]
    [InlineData("it-IT")]
    [InlineData("es-ES")]
    [InlineData("pt-BR")]
    [InlineData("nl-NL")]
    [InlineData("zh-CN")]
    public void Short_dates_always_carry_the_full_year(string culture)
    {
        // Culture data may define a short pattern with a two-digit year, so the full "1970" has to
        // be found here, not just "70".
        Assert.Contains("1970", DateFormat.TimeStamp2ShortDate(FortyDays, culture));
        Assert.Contains("1970", DateFormat.TimeStamp2YMD(FortyDays, true, culture));
        Assert.DoesNotContain("1970", DateFormat.TimeStamp2YMD(FortyDays, false, culture));
    }

    [Fact]
    public void The_epoch_is_the_local_date_of_its_instant()
    {
        // West of UTC the epoch falls on the last day of 1969.
        bool west = TimeZoneInfo.Local.GetUtcOffset(DateTime.UnixEpoch) < TimeSpan.Zero;
        // At UTC-5, for instance, second 0 is 19:00 on 31 December 1969. The offset is asked for
        // at the epoch itself because a zone's offset can change over the years.
        Assert.Equal(west ? "12/31/1969" : "1/1/1970", DateFormat.TimeStamp2ShortDate(0, "en-US"));
    }

    /// <summary>
    /// The name is malformed on purpose: one that is well formed but unknown may be accepted,
    /// depending on the platform's culture data.
    /// </summary>
    [Fact]
    public void A_culture_name_that_is_no_name_fails_with_the_culture_error() =>
        Assert.Throws<CultureNotFoundException>(() => DateFormat.GetMonthNames("not a culture!"));

    public void Dispose() => CultureInfo.CurrentCulture = current;
}
