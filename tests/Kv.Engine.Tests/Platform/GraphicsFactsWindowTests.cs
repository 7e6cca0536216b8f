/*
 * Runs the real window renderer on a display and checks the facts it reports, its GPU timing and
 * its present timing. One test copies the facts into a DeviceInfo, then does the same with the
 * headless renderer, which must overwrite them with empty values. The other steps real frames
 * until a GPU time arrives. The class resets the engine's static state itself, before and after
 * each test.
 */
using System.Numerics;
using Kv.Engine.Raylib;

namespace Kv.Engine.Tests.Platform;

/// <summary>The window renderer's facts from its GL context, its GPU frame time and its present wait (under Xvfb).</summary>
[Collection(PlatformEngineTest.Collection)]
public sealed class GraphicsFactsWindowTests : IDisposable
{
    public GraphicsFactsWindowTests() => EngineLoop.Reset(new ManualClock());

    public void Dispose()
    {
        // Runs after the test's own using variables are gone, so this detaches the closed
        // renderer, then leaves a headless backend and a fresh loop for the next test.
        EngineHost.Detach();
        Graphics.Backend = new HeadlessRenderer();
        EngineLoop.Reset(new ManualClock());
    }

    [Fact]
    public void The_window_renderer_reports_its_context_and_the_headless_one_reports_nothing()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        using var window = RaylibWindow.Open(320, 240, "facts test", resizable: false);
        // Declared after the window, so it is disposed before it, while the GL context still
        // exists.
        using var renderer = new RaylibRenderer(window);
        var facts = renderer.Capabilities;

        // The software rasteriser of the test display names itself, runs a core context of 4.3 or newer
        // and tells its memory through the window system.
        Assert.Contains("llvmpipe", facts.DeviceName);
        Assert.Equal(facts.DeviceName, renderer.DeviceName);
        Assert.Matches(@"^\d+\.\d+", facts.Version);
        Assert.True(IsAtLeast(facts.Version, 4, 3), facts.Version);
        Assert.True(facts.SupportsComputeShaders && facts.SupportsInstancing && facts.Supports2DArrayTextures && facts.MeasuresGpuTime, facts.ToString());
        // The upper limit is 1,048,576 MB, or 1 TiB; a figure given in bytes by mistake would
        // overshoot it.
        Assert.True(facts.MemoryMB is > 0 and < 1024 * 1024, $"{facts.MemoryMB} MB");

        var device = new DeviceInfo();
        device.UseGraphics(renderer.DeviceName, facts);
        Assert.Equal((facts.DeviceName, facts.Version, facts.MemoryMB), (device.GraphicsDeviceName, device.GraphicsDeviceVersion, device.GraphicsMemorySizeMB));
        Assert.Equal((facts.SupportsComputeShaders, facts.SupportsInstancing, facts.Supports2DArrayTextures, facts.SupportsAstc4x4),
            (device.SupportsComputeShaders, device.SupportsInstancing, device.Supports2DArrayTextures, device.SupportsAstc4x4));

        using var headless = new HeadlessRenderer();
        IRenderBackend backend = headless;
        Assert.Same(GraphicsCapabilities.None, backend.Capabilities);
        // The same DeviceInfo is reused, so values left over from the window renderer would show
        // up here.
        device.UseGraphics(headless.DeviceName, backend.Capabilities);
        Assert.Equal(("headless", "", 0, false, false), (device.GraphicsDeviceName, device.GraphicsDeviceVersion, device.GraphicsMemorySizeMB,
            device.SupportsComputeShaders, device.SupportsInstancing));
    }

    [Fact]
    public void Window_frames_report_their_gpu_time_and_present_wait()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        using var window = RaylibWindow.Open(320, 240, "gpu time test", resizable: false);
        using var renderer = new RaylibRenderer(window);
        EngineHost.Attach(renderer);
        using var present = FrameProfiler.StartRecorder(ProfilerCategory.Internal, FrameProfiler.PresentWait);
        var texture = new Texture2D(64, 64);
        Assert.Equal(0, FrameProfiler.LastGpuFrameMilliseconds);

        var timings = new FrameTiming[4];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Results come back a frame or more later; a loaded machine may take several.
        for (int i = 0; i < 600 && (FrameProfiler.LastGpuFrameMilliseconds == 0 || i < 3); i++)
        {
            // Fifty overlapping half-transparent quads give the GPU work; they are added again for
            // each step because the list starts empty each frame.
            for (int q = 0; q < 50; q++)
                Graphics.DrawList.AddQuad(new Rect(q * 3, q * 2, 200, 150), texture, new Color(1, 1, 1, 0.5f), null, 3000);
            EngineLoop.Step();
        }
        Assert.True(FrameProfiler.LastGpuFrameMilliseconds > 0, "no GPU time came back");
        Assert.True(FrameProfiler.LastGpuFrameMilliseconds < clock.Elapsed.TotalMilliseconds, "a frame's GPU time fits in the run");
        Assert.True(present.LastValue > 0, "showing the frame was timed");
        FrameTimingManager.CaptureFrameTimings();
        Assert.Equal(1u, FrameTimingManager.GetLatestTimings(4, timings));
        Assert.Equal(FrameProfiler.LastGpuFrameMilliseconds, timings[0].GpuFrameTime);
    }

    /// <summary>
    /// Compares numbers, since text order would put 4.10 before 4.3. For "4.5 Core" the part before
    /// the space gives 4 and 5: the major is equal and 5 is at least 3, so it passes, while 3.9
    /// fails on its major. The text must start with two dotted numbers, which the caller checks
    /// first by pattern.
    /// </summary>
    private static bool IsAtLeast(string version, int major, int minor)
    {
        var parts = version.Split(' ')[0].Split('.');
        int a = int.Parse(parts[0]), b = int.Parse(parts[1]);
        return a > major || a == major && b >= minor;
    }
}
