/*
 * Checks that profiler recorders report how long a phase of the last frame took, in nanoseconds. A
 * test starts recorders for the markers it needs, steps a frame, then reads LastValue. Work of
 * known minimum length, spun by SlowUpdate in the script phase and by SlowListBackend in the
 * drawing, gives lower bounds to check. Upper bounds are loose because a busy machine can stretch
 * a frame.
 */
using System.Diagnostics;

namespace Kv.Engine.Tests.Platform;

[Collection(PlatformEngineTest.Collection)]
public sealed class FrameProfilerTests : PlatformEngineTest
{
    private sealed class SlowUpdate : Behaviour
    {
        protected override void Update()
        {
            // Busy waiting holds the update until the stopwatch passes 3 ms, which is the lower
            // bound the tests rely on.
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
        // Nanoseconds: at least the 3 ms spent spinning, at most 3 s.
        Assert.InRange(update.LastValue, 3_000_000, 3_000_000_000);
        Assert.True(loop.LastValue >= update.LastValue, "the whole step holds its phases");
        // Dividing nanoseconds by 1e6 gives milliseconds, compared to three decimals.
        Assert.Equal(loop.LastValue / 1e6, FrameProfiler.LastFrameMilliseconds, 3);

        var timings = new FrameTiming[4];
        FrameTimingManager.CaptureFrameTimings();
        // Room for four timings is offered, but one capture was made, so the count is 1 and entry
        // 0 holds it.
        Assert.Equal(1u, FrameTimingManager.GetLatestTimings(4, timings));
        Assert.Equal(FrameProfiler.LastFrameMilliseconds, timings[0].CpuFrameTime);

        // The marker was recorded under Scripts above; asking for it under Render throws rather
        // than giving a recorder that reads nothing.
        Assert.Throws<ArgumentException>(() => FrameProfiler.StartRecorder(ProfilerCategory.Render, FrameProfiler.BehaviourUpdate));
        // The recorder held at least 3,000,000 until now; disposing it brings the reading to 0.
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

        // Disabling the canvas must bring the marker back to zero, so that no old reading lingers
        // from the frame that drew.
        canvas.Enabled = false;
        Frame();
        Frame();
        Assert.Equal(0, canvasTime.LastValue);
        // Nothing is shown without a window, so nothing waits for it.
        Assert.Equal(0, headlessPresent.LastValue);
        Assert.Empty(Errors);
    }

    /// <summary>A backend that takes a known time to draw the 2D list, otherwise the headless one.</summary>
    private sealed class SlowListBackend(HeadlessRenderer inner) : IRenderBackend
    {
        public string DeviceName => inner.DeviceName;
        public int Width => inner.Width;
        public int Height => inner.Height;
        public void BeginFrame() => inner.BeginFrame();
        public void DrawScene(in CameraView view, IReadOnlyList<MeshDraw> draws) => inner.DrawScene(view, draws);

        public void DrawList(DrawList2D list)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalMilliseconds < 4) { }
            inner.DrawList(list);
        }

        public void Blit(Texture source, RenderTarget? destination, Material? material) => inner.Blit(source, destination, material);
        public void EndFrame() => inner.EndFrame();
        public System.Numerics.Vector2 MeasureText(string text, float size) => inner.MeasureText(text, size);
        public Image ReadScreen() => inner.ReadScreen();
        public Image ReadTarget(RenderTarget target) => inner.ReadTarget(target);
        /// <summary>
        /// The wrapped renderer belongs to the test class, which attaches it again later, so it is
        /// not disposed here.
        /// </summary>
        public void Dispose() { }
    }

    [Fact]
    public void The_backends_drawing_is_timed_apart_from_the_frames_own_work_of_the_render_phase()
    {
        using var submit = FrameProfiler.StartRecorder(ProfilerCategory.Render, FrameProfiler.RenderSubmit);
        using var render = FrameProfiler.StartRecorder(ProfilerCategory.Render, FrameProfiler.Render);
        using var loop = FrameProfiler.StartRecorder(ProfilerCategory.Internal, FrameProfiler.PlayerLoop);
        EngineHost.Attach(new SlowListBackend(Renderer));
        new SceneObject("slow").AddComponent<SlowUpdate>();
        Frame();
        // The backend's 4 ms are the render phase's submit; the 3 ms update is outside both.
        Assert.InRange(submit.LastValue, 4_000_000, 3_000_000_000);
        Assert.True(render.LastValue >= submit.LastValue, "the render phase holds the backend's drawing");
        // The whole step must still hold the 3 ms update once the submit time is taken away.
        Assert.InRange(loop.LastValue - submit.LastValue, 3_000_000, 3_000_000_000);

        long slow = submit.LastValue;

        // Each frame reads its own time, not a running sum.
        EngineHost.Attach(Renderer);
        Frame();
        // A running sum would be at least the earlier value; a fresh reading without the 4 ms spin
        // must fall below it.
        Assert.InRange(submit.LastValue, 0, slow - 1);
        Assert.Empty(Errors);
    }
}
