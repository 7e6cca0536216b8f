using System.Diagnostics;

namespace Kv.Engine.Tests.Platform;

[Collection(PlatformEngineTest.Collection)]
public sealed class FrameProfilerTests : PlatformEngineTest
{
    private sealed class SlowUpdate : Behaviour
    {
        protected override void Update()
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalMilliseconds < 3) { }
        }
    }

    [Fact]
    public void Each_phase_of_the_last_frame_is_timed_under_its_marker()
    {
        var update = FrameProfiler.StartRecorder(ProfilerCategory.Scripts, FrameProfiler.BehaviourUpdate);
        var loop = FrameProfiler.StartRecorder(ProfilerCategory.Internal, FrameProfiler.PlayerLoop);
        Assert.Equal(0, loop.LastValue);
        new SceneObject("slow").AddComponent<SlowUpdate>();
        Frame();
        Assert.InRange(update.LastValue, 3_000_000, 3_000_000_000);
        Assert.True(loop.LastValue >= update.LastValue, "the whole step holds its phases");
        Assert.Equal(loop.LastValue / 1e6, FrameProfiler.LastFrameMilliseconds, 3);

        var timings = new FrameTiming[4];
        FrameTimingManager.CaptureFrameTimings();
        Assert.Equal(1u, FrameTimingManager.GetLatestTimings(4, timings));
        Assert.Equal(FrameProfiler.LastFrameMilliseconds, timings[0].CpuFrameTime);

        Assert.Throws<ArgumentException>(() => FrameProfiler.StartRecorder(ProfilerCategory.Render, FrameProfiler.BehaviourUpdate));
        update.Dispose();
        Assert.Equal(0, update.LastValue);
    }

    [Fact]
    public void Canvas_work_is_timed_under_its_marker_and_a_frame_without_canvases_reads_zero()
    {
        using var canvasTime = FrameProfiler.StartRecorder(ProfilerCategory.Gui, FrameProfiler.CanvasRebuild);
        using var headlessPresent = FrameProfiler.StartRecorder(ProfilerCategory.Internal, FrameProfiler.PresentWait);
        Frame();
        Assert.Equal(0, canvasTime.LastValue);

        var root = new SceneObject("canvas");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Kv.Engine.Canvas>();
        var image = new SceneObject("image");
        image.Transform.SetParent(root.Transform, keepWorldPose: false);
        image.AddComponent<RectTransform>();
        image.AddComponent<CanvasImage>().Color = new Color(1, 0, 0, 1);
        Frame();
        Assert.True(canvasTime.LastValue > 0, "the canvas laid out and drew in this frame");

        canvas.Enabled = false;
        Frame();
        Frame();
        Assert.Equal(0, canvasTime.LastValue);
        // Nothing is shown without a window, so nothing waits for it.
        Assert.Equal(0, headlessPresent.LastValue);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_battery_is_read_from_the_power_supply_files_and_missing_ones_read_as_unknown()
    {
        using var folder = new TempFolder();
        string previous = Battery.PowerSupplyRoot;
        try
        {
            var mains = Directory.CreateDirectory(Path.Combine(folder.Path, "AC")).FullName;
            File.WriteAllText(Path.Combine(mains, "type"), "Mains\n");
            var bat = Directory.CreateDirectory(Path.Combine(folder.Path, "BAT0")).FullName;
            File.WriteAllText(Path.Combine(bat, "type"), "Battery\n");
            File.WriteAllText(Path.Combine(bat, "capacity"), "57\n");
            File.WriteAllText(Path.Combine(bat, "status"), "Not charging\n");
            File.WriteAllText(Path.Combine(bat, "temp"), "312\n");
            Battery.PowerSupplyRoot = folder.Path;
            Assert.Equal(0.57f, Battery.ReadLevel(), 4);
            Assert.Equal(BatteryStatus.NotCharging, Battery.ReadStatus());
            Assert.Equal(312, Battery.ReadTemperatureTenths());
            // The files stay open and are read again from the start: a new reading shows at once.
            File.WriteAllText(Path.Combine(bat, "capacity"), "100\n");
            Assert.Equal(1f, Battery.ReadLevel());

            Battery.PowerSupplyRoot = Path.Combine(folder.Path, "none");
            Assert.Equal(-1f, Battery.ReadLevel());
            Assert.Equal(BatteryStatus.Unknown, Battery.ReadStatus());
            Assert.Null(Battery.ReadTemperatureTenths());
        }
        finally
        {
            Battery.PowerSupplyRoot = previous;
        }
    }
}
