/*
 * Checks DataTimer's ticking, ending and storage, and the text and date helpers of DataManager.
 * TimerWorld supplies the frames, the system clock and a simulated restart, so time moves just
 * when a test says so. A manager ticks the running timers about once a second of frame time, while
 * a timer's own start and end are compared with WallClock. Note adds the frame number to an event,
 * which lets the assertions pin down both the order and the frame.
 */
using Kv.Client.SharedGame;
using Kv.Client.Tests.Net;
using Kv.Engine;

namespace Kv.Client.Tests.SharedGame;

[Collection(NetTestCollection.Name)]
public sealed class DataTimerTests : IDisposable
{
    private readonly TimerWorld world = new();
    private readonly List<string> events = [];

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_timer_ticks_about_once_a_second_calls_its_own_handler_first_and_ends_once()
    {
        // The handlers given to Create run before those subscribed afterwards.
        var timer = DataTimer.Create(TimeSpan.FromSeconds(3), t => Note("own update"), t => Note("own end"));
        timer.OnUpdate += t => Note("update");
        timer.OnEnded += t => Note("end");
        Assert.True(timer.IsActive);
        Assert.Equal(1, DataTimer.TimersCount);

        // Twenty frames make 5 s, well past the end. The tick at 3.25 s finds the 3 s over and
        // reports the end without another update.
        world.Step(20, 0.25f);
        // Ticks fall at 1.25 s, 2.25 s and 3.25 s of frame time (frames 5, 9, 13).
        Assert.Equal(["own update@5", "update@5", "own update@9", "update@9", "own end@13", "end@13"], events);
        Assert.True(timer.IsEnded);
        Assert.False(timer.IsActive);
        Assert.Equal(0, DataTimer.TimersCount);
        world.Step(3, 0.25f);
        // The manager component switches itself off when no timers are left.
        Assert.False(DataTimer.Manager!.Enabled);
    }

    /// <summary>
    /// At 0.4 s a frame, three frames gather 1.2 s, so ticks come three frames apart. The 0.2 s
    /// over is not carried on, or the third tick would come by frame 9.
    /// </summary>
    [Theory]
    [InlineData(0.4f, new[] { 4, 7, 10 })]
    [InlineData(0.25f, new[] { 5, 9 })]
    public void The_manager_ticks_on_the_first_frame_after_a_second_has_gathered(float frame, int[] tickFrames)
    {
        var frames = new List<int>();
        var timer = DataTimer.Create(TimeSpan.FromSeconds(100));
        timer.OnUpdate += _ => frames.Add(FrameClock.FrameCount);
        // One frame beyond the last expected tick would reveal an extra one.
        world.Step(tickFrames[^1] + 1, frame);
        Assert.Equal(tickFrames, frames);

        // A stopped game clock (time scale 0) stops the ticks.
        FrameClock.TimeScale = 0f;
        world.Step(10, frame);
        Assert.Equal(tickFrames.Length, frames.Count);
    }

    [Fact]
    public void Spans_in_the_past_end_at_creation_and_spans_ahead_wait_for_their_start()
    {
        var now = WallClock.UtcNow;
        // The end is settled inside Create, before OnEnded has a subscriber, so "past ended" is
        // never noted.
        var past = DataTimer.Create(now.AddMinutes(-2), now.AddMinutes(-1));
        past.OnEnded += _ => Note("past ended");
        Assert.True(past.IsEnded);
        Assert.False(past.IsActive);
        Assert.Equal(0, DataTimer.TimersCount);

        var ahead = DataTimer.Create(now.AddSeconds(1.5), now.AddSeconds(4));
        ahead.OnUpdate += t => Note("ahead running " + t.IsActive);
        ahead.SpeedUp(TimeSpan.FromHours(1)); // waiting: nothing happens
        Assert.False(ahead.IsEnded);
        world.Step(5, 0.25f);
        // IsActive changes on a tick, so the timer starts at 2.25 s and not at 1.5 s.
        Assert.False(ahead.IsActive); // the tick at 1.25 s lies before the start
        world.Step(4, 0.25f);
        Assert.True(ahead.IsActive);
        Assert.Equal(["ahead running True@9"], events);
        // At 2.25 s, 0.75 s of the 2.5 s span has passed, which is 0.3.
        Assert.Equal(0.3f, ahead.TimePassedNormalized, 3);
        // Time left goes on below zero after the end: 60 s at creation plus 2.25 s since.
        Assert.Equal(-62.25, past.TimeLeft.TotalSeconds, 3);

        // A span of zero ends exactly now, which is not yet past. It stays open until the next
        // tick, at frame 13, so a handler added after Create still hears the end.
        var zero = DataTimer.Create(TimeSpan.Zero);
        zero.OnEnded += _ => Note("zero ended");
        world.Step(3, 0.25f);
        Assert.DoesNotContain(events, e => e.StartsWith("zero", StringComparison.Ordinal));
        world.Step(1, 0.25f);
        Assert.Contains("zero ended@13", events);
        Assert.DoesNotContain(events, e => e.StartsWith("past", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tick_at_the_end_itself_keeps_running_but_a_speed_up_to_now_ends_at_once()
    {
        var now = WallClock.UtcNow;
        // The end falls exactly on the tick at 1.25 s. A tick ends a timer when the time is later
        // than its end, so this one gets an update instead.
        var exact = DataTimer.Create(now, now.AddSeconds(1.25));
        exact.OnUpdate += _ => Note("exact update");
        exact.OnEnded += _ => Note("exact end");
        world.Step(5, 0.25f);
        Assert.Equal(["exact update@5"], events);
        Assert.True(exact.IsActive);

        var quick = DataTimer.Create(TimeSpan.FromSeconds(5), endHandler: _ => Note("quick end"));
        // Speeding up by the whole 5 s moves the end to now, and here that is enough to end the
        // timer inside the call.
        quick.SpeedUp(TimeSpan.FromSeconds(5));
        Assert.True(quick.IsEnded);
        quick.ForceEnd(); // already ended: the end is reported once
        Assert.Single(events, e => e.StartsWith("quick", StringComparison.Ordinal));

        var again = DataTimer.Create(TimeSpan.FromSeconds(5));
        int count = DataTimer.TimersCount;
        // Reactivating a running timer must not register it again, or the count would grow and one
        // ForceEnd would not bring it back down.
        again.Reactivate(TimeSpan.FromSeconds(10));
        again.Reactivate(TimeSpan.FromSeconds(10));
        Assert.Equal(count, DataTimer.TimersCount);
        again.ForceEnd();
        Assert.Equal(count - 1, DataTimer.TimersCount);
        // Equality compares start and end, not identity.
        Assert.True(again.Equals(DataTimer.Create(again.Start, again.End)));
    }

    [Fact]
    public void A_named_timer_survives_a_restart_through_the_stored_settings_and_is_rebuilt_once()
    {
        var start = WallClock.UtcNow;
        var daily = DataTimer.Create(start, start.AddHours(1));
        DataTimer.SetTimer("daily", daily);
        string stored = App.Settings.GetString("daily");
        Assert.Equal(DataManager.ToTimerString(daily), stored);
        // A name already in use keeps its first timer: neither the stored text nor the object is
        // replaced.
        DataTimer.SetTimer("daily", DataTimer.Create(start, start.AddHours(5)));
        Assert.Equal(stored, App.Settings.GetString("daily"));
        Assert.True(DataTimer.HasTimer("daily", out var found));
        Assert.Same(daily, found);

        // The restart drops the timers in memory and keeps the settings, so HasTimer rebuilds this
        // one from its text. Ten minutes of the hour have gone, leaving 50.
        world.Restart(TimeSpan.FromMinutes(10));
        Assert.Equal(0, DataTimer.TimersCount);
        Assert.True(DataTimer.HasTimer("daily", out var rebuilt));
        Assert.Equal(daily, rebuilt);
        Assert.True(rebuilt!.IsActive);
        Assert.Equal(50, rebuilt.TimeLeft.TotalMinutes, 3);
        // Repeated lookups must return the rebuilt object and not register another copy.
        for (int i = 0; i < 5; i++)
        {
            Assert.True(DataTimer.HasTimer("daily", out var again));
            Assert.Same(rebuilt, again);
        }
        Assert.Equal(1, DataTimer.TimersCount);

        DataTimer.DeleteTimer("daily");
        Assert.False(DataTimer.HasTimer("daily", out _));
        Assert.Equal(0, DataTimer.TimersCount);
        // A second restart shows that the stored text was deleted too, not just the timer in
        // memory.
        world.Restart(TimeSpan.FromMinutes(1));
        Assert.False(DataTimer.HasTimer("daily", out _));
    }

    [Fact]
    public void A_clock_moved_by_the_user_during_the_run_changes_no_timer()
    {
        var timer = DataTimer.Create(TimeSpan.FromSeconds(5), endHandler: _ => Note("end"));
        world.Step(8, 0.25f);
        // Within a run, WallClock follows elapsed time and not the system clock. Eight frames make
        // 2 s, so 2 s passed and 3 s left hold whichever way the clock is moved.
        world.SystemNow = world.SystemNow.AddHours(-2);
        Assert.Equal(2, timer.TimePassed.TotalSeconds, 3);
        Assert.Equal(3, timer.TimeLeft.TotalSeconds, 3);
        world.SystemNow = world.SystemNow.AddDays(3);
        Assert.Equal(3, timer.TimeLeft.TotalSeconds, 3);
        // This reaches exactly 5 s at frame 20, where no tick falls; the tick at 5.25 s, frame 21,
        // ends the timer.
        world.Step(12, 0.25f);
        Assert.Empty(events);
        world.Step(1, 0.25f);
        Assert.Equal(["end@21"], events);

        // The next run reads the clock as the user left it: set back, a stored timer waits longer, never less.
        var now = WallClock.UtcNow;
        DataTimer.SetTimer("k", DataTimer.Create(now, now.AddSeconds(30)));
        // After the restart the clock reads two hours before the stored start, so the timer waits,
        // and its time left is those 7200 s plus the 30 s span.
        world.SystemNow = now.AddHours(-2);
        world.Restart(TimeSpan.Zero);
        Assert.True(DataTimer.HasTimer("k", out var later));
        Assert.False(later!.IsEnded);
        Assert.False(later.IsActive);
        Assert.Equal(2 * 3600 + 30, later.TimeLeft.TotalSeconds, 0);
    }

    [Fact]
    public void Text_forms_read_back_and_malformed_texts_answer_the_minimum_with_one_error_each()
    {
        using var log = new LogCapture();
        var when = new DateTime(2026, 12, 5, 7, 8, 9, 750);
        // The text form holds whole seconds, so the 750 ms are lost.
        Assert.Equal("2026,12,5,7,8,9", DataManager.ToDataString(when));
        Assert.Equal(new DateTime(2026, 12, 5, 7, 8, 9), DataManager.ToDateTime("2026,12,5,7,8,9"));
        Assert.Equal(new DateTime(2026, 12, 5, 7, 8, 9), DataManager.ToDateTime("2026,12,5,7,8,9,whatever"));
        // Too few fields give the minimum without an error, whereas a field that is not a number,
        // a month of 13 and null log one each.
        Assert.Equal(DateTime.MinValue, DataManager.ToDateTime("2026,12,5,7,8"));
        Assert.Empty(log.Errors);
        Assert.Equal(DateTime.MinValue, DataManager.ToDateTime("2026,12,x,7,8,9"));
        Assert.Single(log.Errors);
        Assert.Equal(DateTime.MinValue, DataManager.ToDateTime("2026,13,5,7,8,9"));
        Assert.Equal(DateTime.MinValue, DataManager.ToDateTime(null));
        Assert.Equal(3, log.Errors.Count());

        // Text without the separator gives no timer and logs nothing.
        Assert.Null(DataManager.ToTimer("2026,12,5,7,8,9"));
        Assert.Equal(3, log.Errors.Count());
        // Both halves are malformed and log an error each, from 3 to 5. Start and end become the
        // minimum date, so the timer has already ended.
        var bad = DataManager.ToTimer("a,b,c,d,e,f|1,2,3,4,5,x");
        Assert.Equal(5, log.Errors.Count());
        Assert.True(bad!.IsEnded);
        Assert.Equal(DateTime.MinValue, bad.Start);
        Assert.Equal("", DataManager.ToTimerString(null));
        DataManager.SetTimer("none", null);
        Assert.False(App.Settings.HasKey("none"));

        // Text that is no number gives 0, and so does 2147483648, one above the largest int.
        // Surrounding spaces and a plus sign are accepted.
        Assert.Equal((0, 0, -12, 7), (DataManager.ToInt("abc"), DataManager.ToInt("2147483648"), DataManager.ToInt(" -12 "), DataManager.ToInt("+7")));
        Assert.Equal(('1', '0'), (DataManager.ToChar(true), DataManager.ToChar(false)));
        Assert.True(DataManager.ToBool(DataManager.ToChar(true).ToString()));
        Assert.False(DataManager.ToBool(null));
    }

    /// <summary>
    /// Now is Friday 25 December 2026, 20:35. A start on Wednesday the 2nd counts weeks from Sunday
    /// the 6th: 19 days, so 2. A start on Sunday the 6th counts from the 13th, so 1. Fractions are
    /// cut towards zero, which makes a start 11 hours ahead 0 days and one 35.5 days ahead -35.
    /// </summary>
    [Theory]
    [InlineData("2026-12-02 10:00", 2, 23)]
    [InlineData("2026-12-06 10:00", 1, 19)]
    [InlineData("2026-12-26 08:00", 0, 0)]
    [InlineData("2027-01-30 08:00", -5, -35)]
    public void Weeks_count_from_the_first_sunday_after_the_start_and_days_from_the_start(string start, int weeks, int days)
    {
        var localNow = new DateTime(2026, 12, 25, 20, 35, 0, DateTimeKind.Unspecified);
        // The world's clock is in UTC, so the local time is converted to give the same result in
        // other time zones. Reanchor makes WallClock take up the new time, which it would
        // otherwise ignore during a run.
        world.SystemNow = TimeZoneInfo.ConvertTimeToUtc(localNow, TimeZoneInfo.Local);
        WallClock.Reanchor();
        var startDate = DateTime.ParseExact(start, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(weeks, DataManager.GetWeeks(startDate));
        Assert.Equal(days, DataManager.GetDays(startDate));
    }

    private void Note(string what) => events.Add($"{what}@{FrameClock.FrameCount}");
}
