/*
 * Follows events from ReportEvent through memory and the database to the dev server, and checks
 * that they arrive once and are then removed. Each test sets the server's behaviour (size limit,
 * failures, clock offset), reports numbered or named events and steps frames until the server has
 * them. The numbers in the payloads let a test prove that nothing was lost. Uploads start either
 * when enough events are pending or when the interval passes, so the tests choose event counts and
 * frame lengths to decide which one acts.
 */
using System.Text.Json;
using Kv.Client.Tests.Net;
using Kv_DWEL_SDK;

namespace Kv.Client.Tests.Tracking;

/// <summary>Events from intake to the server: batches by count and interval, 413, cool-down, server clock, restarts.</summary>
[Collection(NetTestCollection.Name)]
public sealed class TrackingUploadTests
{
    /// <summary>
    /// Counts on the SDK's own database queue instead of the test's thread, so the read does not
    /// cut across its writes. Needs an opened database: under the fallback store there is nothing
    /// to query.
    /// </summary>
    private static int StoredRows<T>(TrackingRig rig) where T : new()
    {
        var manager = rig.Cache.sqliteManager!;
        return rig.Cache.SqliteWorkQueue!.RunSync(() => manager.GetAllData<T>().Count);
    }

    [Fact]
    public async Task Events_go_up_by_count_then_by_interval_and_leave_memory_and_database()
    {
        await using var rig = await TrackingRig.StartAsync();
        Assert.True(rig.Cache.IsReadyForEventIngest);
        // The start event is pending; 28 more make 29, one short of the count trigger.
        for (int i = 0; i < 28; i++)
            PafoTracking.ReportEvent("tap", "{\"i\":" + i + "}");
        // Ten frames are a third of a second of game time, far short of the 15-second interval, so
        // only the count could cause an upload here.
        for (int i = 0; i < 10; i++)
            rig.Step();
        Assert.Empty(rig.Received.Events);
        PafoTracking.ReportEvent("tap", "{\"i\":28}");
        rig.StepUntil(() => rig.Received.Events.Count == 30, "the batch of 30");
        var first = rig.Received.Events[0];
        Assert.Equal(PafoTracking.StartSession, first.Name);
        Assert.Equal(JsonValueKind.String, first.Record.GetProperty("public_properties").ValueKind);
        // The start event first and i = 28 last show that the batch keeps the order of intake.
        Assert.Equal(28, rig.Received.Events[^1].Record.GetProperty("event_properties").GetProperty("i").GetInt32());
        rig.StepUntil(() => rig.Cache.GetTotalSessionDicCount() == 0, "memory to empty");

        // Below the count: the 15-second loop sends them.
        PafoTracking.ReportEvent("late");
        // At half a second per frame the interval passes in about 30 frames.
        rig.StepUntil(() => rig.ReceivedNamed("late").Count == 1, "the interval upload", frameSeconds: 0.5f);
        // Rows are awaited separately because an empty memory does not yet mean that the deletes
        // have reached the database.
        rig.StepUntil(() => StoredRows<SQLiteEventData>(rig) == 0 && StoredRows<SQLiteSessionEventData>(rig) == 0, "rows to be deleted");
        Assert.Equal(0, rig.Received.Duplicates);
    }

    [Fact]
    public async Task A_413_halves_the_batch_and_failures_cool_down_and_retry()
    {
        await using var rig = await TrackingRig.StartAsync(r => r.Received.Behaviour = new() { MaxBatchEvents = 8, FailCount = 2 });
        for (int i = 0; i < 40; i++)
            PafoTracking.ReportEvent("bulk", "{\"i\":" + i + "}");
        // 40 bulk events and the start event.
        rig.StepUntil(() => rig.Received.Events.Count == 41, "every event past the limit");
        var answers = rig.Received.Answers;
        Assert.Equal([500, 500], answers.Take(2));
        Assert.Contains(413, answers);
        // 30 -> 15 -> 7: under the server's limit of 8, and it stays there.
        Assert.Equal(7, PafoTracking.GetReportBatchCount());
        // Batch sizes and answers are parallel lists, so the index picks out the accepted batches;
        // refused ones may be larger.
        Assert.All(rig.Received.BatchSizes.Where((_, i) => answers[i] == 200), size => Assert.True(size <= 7));
        Assert.Equal(0, rig.Received.Duplicates);
        var uploaded = rig.ReceivedNamed("bulk").Select(e => e.Record.GetProperty("event_properties").GetProperty("i").GetInt32()).Order();
        Assert.Equal(Enumerable.Range(0, 40), uploaded);
    }

    [Fact]
    public async Task Timestamps_follow_the_server_clock_beyond_300_seconds_only()
    {
        // An offset of 200 seconds is within the tolerance and leaves device time in use, so no
        // shift is expected; 4000 is beyond it and must appear in full.
        foreach (var (offset, expected) in new[] { (200L, 0L), (4000L, 4000L) })
        {
            await using var rig = await TrackingRig.StartAsync(r => r.Received.Behaviour = new() { ClockOffsetSeconds = offset });
            rig.StepUntil(() => rig.Logs.Count >= 0 && PafoTracking.InstanceOrNull!.CacheNeedServerTime == (expected != 0), "the server-time check");
            PafoTracking.SetReportBatchCount(1);
            long device = PafoTimeTickUtil.GetEventTimesTamp();
            PafoTracking.ReportEvent("clocked");
            rig.StepUntil(() => rig.ReceivedNamed("clocked").Count == 1, "the clocked event");
            long stamped = rig.ReceivedNamed("clocked")[0].Timestamp;
            // The margin of 5 seconds covers the time that passes between reading the device clock
            // and stamping the event.
            Assert.InRange(stamped - device, expected - 5, expected + 5);
        }
    }

    [Fact]
    public async Task Stored_events_survive_a_restart_and_go_up_exactly_once()
    {
        // Every upload fails, so the events can only outlast the restart through the database.
        await using var rig = await TrackingRig.StartAsync(r => r.Received.Behaviour = new() { FailCount = int.MaxValue });
        for (int i = 0; i < 12; i++)
            PafoTracking.ReportEvent("kept", "{\"i\":" + i + "}");
        for (int i = 0; i < 20; i++)
            rig.Step();
        Assert.Empty(rig.Received.Events);
        // The server recovers only after the old run has stopped, so that run cannot deliver
        // anything itself.
        rig.Restart(() => rig.Received.Behaviour = new());
        // Twelve "kept" events and the first start event must have been loaded back.
        Assert.True(rig.Cache.GetTotalSessionDicCount() >= 13);
        PafoTracking.SetReportBatchCount(5);
        PafoTracking.ReportEvent("after");
        rig.StepUntil(() => rig.ReceivedNamed("after").Count == 1 && rig.Cache.GetTotalSessionDicCount() == 0, "the stored events");
        Assert.Equal(Enumerable.Range(0, 12), rig.ReceivedNamed("kept").Select(e => e.Record.GetProperty("event_properties").GetProperty("i").GetInt32()).Order());
        Assert.Equal(0, rig.Received.Duplicates);
    }

    [Fact]
    public async Task A_second_init_starts_no_second_upload_loop()
    {
        await using var rig = await TrackingRig.StartAsync();
        Assert.Equal(1, PafoTracking.Instance.AutoTriggerLoopCount);
        // Init must be repeatable: a second loop would trigger uploads alongside the first.
        rig.Init();
        Assert.Equal(1, PafoTracking.Instance.AutoTriggerLoopCount);
    }
}
