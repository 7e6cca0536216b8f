/*
 * Runs the collector in the frame loop against the rig's dev server and checks what is posted,
 * when, and what stops it. StartCollector begins collecting, frame steps advance the clock and
 * make reports due, and the server's record of posts is the evidence. Posting can be held by the
 * failure gate (Breaker), by Pause or by a deep capture, and the tests cover how each hold ends.
 */
using Kv.DevServer.Http;
using Kv.Engine;
using Rq;

namespace Kv.Client.Tests.Telemetry;

/// <summary>The collector running in the frame loop and posting its form to the dev server.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class ReportPostingTests : IAsyncLifetime
{
    private TelemetryRig rig = null!;

    public async Task InitializeAsync() => rig = await TelemetryRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Includes refused posts as well as accepted ones, so it counts attempts rather than reports
    /// delivered.
    /// </summary>
    private IReadOnlyList<TelemetryPost> Reports => rig.Received.Posts(TelemetryEndpoints.ReportPath);

    [Fact]
    public void Reports_carry_the_window_the_device_and_a_probed_latency()
    {
        // Set before the collector starts: both values must survive Init and appear in the first
        // report.
        RqCollecterMgr.SetUid("early-user");
        RqCollecterMgr.SetSceneID("lobby");
        rig.StartCollector(appId: 4242, reportInterval: 2f);
        Assert.Equal("early-user", RqCollecterMgr.Uid);
        rig.StepUntil(() => rig.Received.Accepted(TelemetryEndpoints.ReportPath).Count >= 1, "a first report");

        var report = rig.Received.Accepted(TelemetryEndpoints.ReportPath)[0];
        // The order of the form is checked as well as its content: two fixed fields lead and the
        // total time closes it.
        Assert.Equal("app_id", report.Fields[0].Key);
        Assert.Equal("client_report_at", report.Fields[1].Key);
        Assert.Equal("t_total_ms", report.Fields[^1].Key);
        Assert.Equal("4242", report.Field("app_id"));
        Assert.Equal("early-user", report.Field("uid"));
        Assert.Equal("lobby", report.Field("scene_id"));
        Assert.Equal("30", report.Field("fps"));
        Assert.Equal("30", report.Field("target_fps"));
        Assert.Equal("100.00", report.Field("fps_match_rate"));
        Assert.Equal(App.Device.DeviceUniqueIdentifier, report.Field("device"));
        Assert.Equal(RqCollecterSdk.Version, report.Headers["X-Rq-Sdk"]);
        Assert.True(int.Parse(report.Field("network_latency_ms")!) >= 1, "the latency comes from real probes of the dev server");
        Assert.True(int.Parse(report.Field("total_memory_mb")!) > 0, "memory comes from the system's figures");
        Assert.NotNull(report.Field("thermal"));
        // With no tracking events to send, the field is left out, not sent empty.
        Assert.Null(report.Field("tracking_events"));
        // About 60 frames in the 2 s window; the first five frames after Init take no sample.
        Assert.InRange(int.Parse(report.Field("frames")!), 50, 62);
    }

    [Fact]
    public void Three_attempts_per_report_then_the_gate_closes_after_five_failures_and_reopens_after_a_minute()
    {
        rig.StartCollector(reportInterval: 2f);
        // Two refused attempts and a third that passes count as no failure.
        rig.Received.Behaviour.PathFilter = TelemetryEndpoints.ReportPath;
        rig.Received.Behaviour.FailCount = 2;
        rig.StepUntil(() => rig.Received.Accepted(TelemetryEndpoints.ReportPath).Count >= 1, "a report through two refusals");
        // Two refusals and the accepted third attempt all belong to one report, so the failure
        // count stays at zero.
        Assert.Equal(3, Reports.Count);
        Assert.Equal(0, RqCollecterMgr.Breaker.FailCount);

        // Five reports refused three times each close the gate.
        rig.Received.Behaviour.FailCount = 100000;
        rig.StepUntil(() => RqCollecterMgr.Breaker.FailCount >= 5, "five failed reports");
        Assert.False(RqCollecterMgr.Breaker.Enable);
        // Five reports of three attempts make 15 refused posts. The two refusals from the first
        // step are counted too, hence a lower bound.
        Assert.True(rig.Received.Posts(TelemetryEndpoints.ReportPath).Count(p => p.Status != 200) >= 15);
        // A retry still under way would succeed once refusals are turned off, and so upset the
        // closed gate; it must end first.
        SettleInFlight();
        rig.Received.Behaviour.FailCount = 0;

        // Within 60 s of the last failure nothing is posted, whatever the reports due.
        int failedAt = RqCollecterMgr.Breaker.LastFailTime;
        int posted = Reports.Count;
        // Stops near 55 s, so that the last half-second step stays clear of the 60 s mark.
        while (FrameClock.UnscaledTime < failedAt + 55)
            rig.Step(0.5f);
        SettleInFlight();
        Assert.Equal(posted, Reports.Count);

        // Once the minute has passed a report goes out, and its success opens the gate.
        rig.StepUntil(() => rig.Received.Accepted(TelemetryEndpoints.ReportPath).Count >= 2, "a report after the minute", 0.5f);
        Assert.True(FrameClock.UnscaledTime >= failedAt + 60);
        // The server records the post before the client has handled the answer. Steps of zero let
        // the answer arrive without moving the clock.
        rig.StepUntil(() => RqCollecterMgr.Breaker.Enable, "the gate to open", 0);
        Assert.Equal(0, RqCollecterMgr.Breaker.FailCount);
    }

    // Lets the posts under way finish without making new reports due.
    private void SettleInFlight()
    {
        int count = -1;
        // Starting from -1 forces a first pass. Each pass gives at least 200 ms of real time, and
        // the loop ends when a whole pass brings no new post.
        while (count != Reports.Count)
        {
            count = Reports.Count;
            for (int i = 0; i < 40; i++)
            {
                rig.Step(0);
                Thread.Sleep(5);
            }
        }
    }

    [Fact]
    public void The_first_five_frames_after_init_take_no_sample()
    {
        rig.StartCollector(reportInterval: 30f);
        // Exactly SkipFrame frames run here, so the step after the loop is the first to be
        // sampled.
        for (int i = 0; i < RqCollecterMgr.SkipFrame; i++)
            rig.Step();
        Assert.Equal(0, RqCollecterMgr.Component!.SampleCount);
        rig.Step();
        Assert.Equal(1, RqCollecterMgr.Component!.SampleCount);
    }

    [Fact]
    public void Pause_stops_posting_focus_loss_restarts_the_window_and_shutdown_then_init_starts_afresh()
    {
        rig.StartCollector(reportInterval: 2f);
        rig.StepUntil(() => Reports.Count >= 1, "a report");
        RqCollecterMgr.Pause();
        int posted = Reports.Count;
        // At about 30 frames a second this is 4 s, or two report intervals in which a running
        // collector would have posted.
        for (int i = 0; i < 120; i++)
            rig.Step();
        Assert.Equal(posted, Reports.Count);
        // Init on a running collector acts as an update: it lifts the pause and takes the new app
        // id.
        RqCollecterMgr.Init(5, "");
        Assert.False(RqCollecterMgr.IsPaused);
        Assert.Equal(rig.Server.TelemetryReportUrl, RqCollecterMgr.ReportPath); // an empty URL keeps the first one
        Assert.Equal(5, RqCollecterMgr.AppId);

        EngineLoop.NotifyFocus(false);
        // Losing focus empties the window at once, before another frame runs.
        Assert.Equal(0, RqCollecterMgr.Component!.SampleCount);
        rig.Step(30f); // the time in the background
        EngineLoop.NotifyFocus(true);
        rig.Step();
        Assert.Equal(0, RqCollecterMgr.Component!.SampleCount); // the frame spanning the pause is not sampled
        rig.Step();
        Assert.Equal(1, RqCollecterMgr.Component!.SampleCount);

        RqCollecterMgr.ShutDown();
        rig.Step();
        Assert.False(RqCollecterMgr.IsInited);
        rig.StartCollector(appId: 6, reportInterval: 2f);
        // The run time starts again from zero although the clock has moved on by more than 30 s,
        // so the record is a new one.
        Assert.Equal(0, RqCollecterMgr.Record!.AppRunTimeSeconds);
        Assert.True(RqCollecterMgr.IsInited);
    }

    [Fact]
    public void Form_values_escape_as_rfc3986_in_pieces_and_tracking_events_fill_a_bounded_payload()
    {
        var text = string.Concat(Enumerable.Repeat("a b&ü😀~", 10000)); // 70000 characters with surrogate pairs
        var pieces = new System.Text.StringBuilder();
        FormEncoder.AppendEscaped(pieces, text);
        // Each repeat is 7 code points in 8 UTF-16 units. If a piece boundary split an emoji's
        // surrogate pair, its halves would escape differently from the whole and the strings would
        // not match.
        Assert.Equal(Uri.EscapeDataString(text), pieces.ToString());
        var pair = new System.Text.StringBuilder();
        FormEncoder.AppendPair(pair, "custom_data", null);
        // A null value keeps its key and the equals sign.
        Assert.Equal("custom_data=", pair.ToString());

        rig.StartCollector();
        // Events are taken only while forwarding is on; the end of this test shows one being
        // ignored after it is turned off.
        RqCollecterMgr.SetTrackingEventForwardEnabled(true);
        for (int i = 0; i < 201; i++)
            RqCollecterMgr.AppendTrackingEventJson("{\"n\":" + i + "}");
        Assert.Equal(200, RqCollecterMgr.PendingTrackingEventCount);
        var payload = RqCollecterMgr.TakeTrackingEventsPayloadAndClear();
        Assert.StartsWith("[{\"n\":1},", payload); // the 201st pushed out the first
        Assert.Equal(0, RqCollecterMgr.PendingTrackingEventCount);
        var big = new string('x', 300000);
        RqCollecterMgr.AppendTrackingEventJson("\"" + big + "\"");
        RqCollecterMgr.AppendTrackingEventJson("\"" + big + "\"");
        // 300004 is the 300000 letters, the event's two quotes and the array's two brackets. Both
        // events with a comma would make 600007.
        Assert.Equal(300004, RqCollecterMgr.TakeTrackingEventsPayloadAndClear().Length); // the second would pass 524288
        RqCollecterMgr.SetTrackingEventForwardEnabled(false);
        RqCollecterMgr.AppendTrackingEventJson("{}");
        Assert.Equal(0, RqCollecterMgr.PendingTrackingEventCount);
    }

    [Fact]
    public void A_deep_capture_holds_posting_until_it_releases_the_mode()
    {
        // The deep capture takes the mode before the collector starts, so the collector's own
        // request for it is refused.
        Assert.True(RqPerformanceMode.TryEnterDeepProfiler());
        rig.StartCollector(reportInterval: 2f);
        Assert.False(RqCollecterMgr.Breaker.Enable); // refused capture mode: posting off, with a warning
        Assert.Contains(rig.Logs, l => l.Contains("capture mode refused", StringComparison.Ordinal));
        RqPerformanceMode.ExitDeepProfiler();
        Assert.True(RqPerformanceMode.TryEnterRegularCollect());
        // The refused start switched posting off, so the test turns it on by hand before trying
        // the opposite order.
        RqCollecterMgr.Breaker.Enable = true;
        // A deep capture can enter over regular collection, which is then paused instead of
        // blocking it.
        Assert.True(RqPerformanceMode.TryEnterDeepProfiler());
        Assert.True(RqCollecterMgr.IsCollectPausedByDeepProfiler);
        int posted = Reports.Count;
        // About 5 s of frames, more than two report intervals.
        for (int i = 0; i < 150; i++)
            rig.Step();
        Assert.Equal(posted, Reports.Count);
        RqPerformanceMode.ExitDeepProfiler();
        // Leaving the capture gives None, not the regular mode held before it, yet reports resume
        // without the test entering a mode again.
        Assert.Equal(RqPerfCaptureMode.None, RqPerformanceMode.CurrentMode);
        rig.StepUntil(() => Reports.Count > posted, "a report after the release");
    }
}
