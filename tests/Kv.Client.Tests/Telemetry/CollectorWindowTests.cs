using Kv.Engine;
using Rq;

namespace Kv.Client.Tests.Telemetry;

/// <summary>The frame ring and the report window's figures, fed exact samples.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class CollectorWindowTests : IAsyncLifetime
{
    private TelemetryRig rig = null!;

    public async Task InitializeAsync() => rig = await TelemetryRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    private RqCollecterMgr Start(int targetFps, float interval = 30f)
    {
        FrameClock.TargetFrameRate = targetFps;
        RqCollecterMgr.SetReportInterval(interval);
        RqCollecterMgr.Init(1, rig.Server.TelemetryReportUrl);
        return RqCollecterMgr.Component!;
    }

    /// <summary>Samples from time 0, one per frame number, with the given frame times.</summary>
    private static float Feed(RqCollecterMgr collector, IEnumerable<float> deltas, float start = 0, int frame = 0)
    {
        float t = start;
        foreach (var d in deltas)
        {
            t += d;
            collector.EnqueueSample(t, ++frame, d);
        }
        return t;
    }

    [Fact]
    public void The_ring_keeps_the_last_4096_frames()
    {
        var collector = Start(30);
        Feed(collector, Enumerable.Repeat(1f / 30, 5000));
        Assert.Equal(4096, collector.SampleCount);
        Assert.Equal(5000 % 4096, collector.SampleWriteIndex);
        // A 30 s window at 30 FPS holds about 900 of them.
        Assert.True(collector.CalculateWindowAt(5000f / 30));
        Assert.InRange(RqCollecterMgr.Record!.TotalFramesInPeriod, 899, 902);
        Assert.Equal(30, RqCollecterMgr.Record.CurrentFPS);
    }

    [Fact]
    public void Jank_big_jank_lag_and_jitter_follow_their_thresholds()
    {
        var collector = Start(60);
        var deltas = Enumerable.Repeat(1f / 60, 50).Concat([0.033f, 0.034f, 0.090f, 0.020f]).Concat(Enumerable.Repeat(1f / 60, 10)).ToList();
        float end = Feed(collector, deltas);
        Assert.True(collector.CalculateWindowAt(end));
        var info = RqCollecterMgr.Record!;
        Assert.Equal(2, info.JankCount); // 0.033 is not jank, 0.034 and 0.090 are
        Assert.Equal(1, info.BigJankCount);
        Assert.Equal(1, info.LagFrameCount); // lag threshold at 60 FPS: 0.05 s
        Assert.Equal(3, info.FpsJitterCount); // tolerance at 60 FPS: the 0.008 s floor; 0.020 stays inside
        Assert.Equal(90f, info.P99FrameTimeMS, 3);
        Assert.Equal(60, info.TargetFPS);

        // At 30 FPS the tolerance is 0.25 / 30: a 0.040 s frame is no jitter, a 0.045 s frame is.
        RqCollecterMgr.ShutDown();
        rig.Step();
        collector = Start(30);
        end = Feed(collector, Enumerable.Repeat(1f / 30, 30).Concat([0.040f, 0.045f]).Concat(Enumerable.Repeat(1f / 30, 5)));
        Assert.True(collector.CalculateWindowAt(end));
        Assert.Equal(1, RqCollecterMgr.Record!.FpsJitterCount);
        Assert.Equal(0.1f, RqCollecterMgr.GetLagThresholdSeconds(30), 5);
    }

    [Theory]
    [InlineData(59, 30)] // 29.5 frames per second rounds to 30
    [InlineData(57, 28)] // 28.5 rounds to 28
    public void The_frame_rate_rounds_halves_to_even(int frames, int expected)
    {
        var collector = Start(30);
        collector.EnqueueSample(10f, 100, 1f / 30);
        collector.EnqueueSample(12f, 100 + frames, 1f / 30);
        Assert.True(collector.CalculateWindowAt(12f));
        Assert.Equal(expected, RqCollecterMgr.Record!.CurrentFPS);
        Assert.Equal(2, RqCollecterMgr.Record.TotalFramesInPeriod);
    }

    [Fact]
    public void A_window_of_one_sample_fails_and_a_changed_target_uses_the_time_weighted_mean()
    {
        var collector = Start(30);
        collector.EnqueueSample(1f, 1, 1f / 30);
        Assert.False(collector.CalculateWindowAt(1f));

        RqCollecterMgr.ShutDown();
        rig.Step();
        collector = Start(30);
        // 1 s at 30 FPS, then 1 s at 60 FPS: the weighted target is 45, 90 frames in 2 s is 45 FPS: a full match.
        float t = Feed(collector, Enumerable.Repeat(1f / 30, 30));
        FrameClock.TargetFrameRate = 60;
        rig.Clock.Advance(2); // the target cache holds for a second
        t = Feed(collector, Enumerable.Repeat(1f / 60, 60), t, 30);
        Assert.True(collector.CalculateWindowAt(t));
        Assert.Equal(100f, RqCollecterMgr.Record!.FpsMatchRate, 1);
        Assert.Equal(-1f, RqCollecterMgr.ClampFpsMatchRate(-1, 30));
        Assert.Equal(50f, RqCollecterMgr.ClampFpsMatchRate(15, 30));
    }

    [Fact]
    public void Smoothed_latency_rejects_outliers()
    {
        // Smoothed 40: the limit is max(100, 120), so 130 is rejected and 100 blends to 61.
        Assert.Equal(40, RqCollecterMgr.ApplyNetworkLatencySample(40));
        Assert.Equal(40, RqCollecterMgr.ApplyNetworkLatencySample(130));
        Assert.Equal(61, RqCollecterMgr.ApplyNetworkLatencySample(100));
        RqCollecterMgr.ResetForTests();
        // Smoothed 200: the limit is 500; 501 is rejected, 500 accepted.
        Assert.Equal(200, RqCollecterMgr.ApplyNetworkLatencySample(200));
        Assert.Equal(200, RqCollecterMgr.ApplyNetworkLatencySample(501));
        Assert.Equal(305, RqCollecterMgr.ApplyNetworkLatencySample(500));
        RqCollecterMgr.ResetForTests();
        Assert.Equal(1, RqCollecterMgr.ApplyNetworkLatencySample(0));
    }

    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.375f, 38)]
    [InlineData(1f, 100)]
    [InlineData(-1f, -1)]
    public void Battery_levels_round_halves_to_even(float level, int percent) =>
        Assert.Equal(percent, RqCollecterMgr.BatteryPercent(level));

    [Fact]
    public void Thermal_texts_normalise_after_trimming_and_pass_others_through()
    {
        Assert.Equal(RqCollecterMgr.ThermalDefaultText, RqCollecterMgr.NormalizeThermalStatus(""));
        Assert.Equal(RqCollecterMgr.ThermalNormalText, RqCollecterMgr.NormalizeThermalStatus("  THERMAL_STATUS_NONE "));
        Assert.Equal(RqCollecterMgr.ThermalHotText, RqCollecterMgr.NormalizeThermalStatus("THERMAL_STATUS_CRITICAL"));
        Assert.Equal(" odd ", RqCollecterMgr.NormalizeThermalStatus(" odd "));
        RqCollecterMgr.SetMemorySampleInterval(2);
        Assert.Equal(5f, RqCollecterMgr.MemorySampleIntervalSeconds);
        RqCollecterMgr.SetMemorySampleInterval(100000);
        Assert.Equal(86400f, RqCollecterMgr.MemorySampleIntervalSeconds);
    }
}
