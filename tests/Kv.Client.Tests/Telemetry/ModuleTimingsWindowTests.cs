/*
 * Runs the engine loop with a real Raylib renderer and checks that RqModuleRecorders reads times
 * above zero. The constructor puts the loop on a manual clock; the test then attaches the
 * renderer, copies its facts into App.Device, builds a scene with work to measure and samples the
 * recorders after each step. Engine, graphics and tier state are static, so Dispose puts headless
 * values back.
 */
using System.Numerics;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Engine.Raylib;
using Rq;

namespace Kv.Client.Tests.Telemetry;

/// <summary>The benchmark session's module timings and the device tier in a real window (under Xvfb): the
/// engine's phase markers and the GL context's facts reach the telemetry readers.</summary>
[Collection(NetTestCollection.Name)]
public sealed class ModuleTimingsWindowTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kv-module-times-").FullName;
    private readonly ManualClock clock = new();

    public ModuleTimingsWindowTests()
    {
        EngineLoop.Reset(clock);
        App.Initialize(new AppOptions { DataRoot = root });
        RqDeviceTier.ResetForTests();
    }

    /// <summary>
    /// The test's using declarations have already disposed the renderer and window by now, so the
    /// static backend must be replaced before other tests draw.
    /// </summary>
    public void Dispose()
    {
        EngineHost.Detach();
        Graphics.Backend = new HeadlessRenderer();
        EngineLoop.Reset(new ManualClock());
        RqDeviceTier.ResetForTests();
        App.Device.UseGraphics("headless", GraphicsCapabilities.None);
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Every_module_with_work_reads_a_real_time_and_the_window_device_is_not_limited()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        // Using declarations dispose in reverse order, so the recorders go first, then the
        // renderer, and the window it draws to last.
        using var window = RaylibWindow.Open(320, 240, "module timings", resizable: false);
        using var renderer = new RaylibRenderer(window);
        EngineHost.Attach(renderer);
        // The tier code reads App.Device, not the renderer, so the memory and shader checks below
        // depend on this copy.
        App.Device.UseGraphics(renderer.DeviceName, renderer.Capabilities);
        BuildBusyScene();

        using var recorders = new RqModuleRecorders();
        recorders.Start();
        Assert.Equal(17, recorders.ValidRecorderCount);
        ModuleSample mod = default;
        FrameTimingSample ft = default;
        // Runs at least 5 frames, then goes on until a GPU time arrives, giving up after 600
        // frames, which is 20 s on the manual clock.
        for (int i = 0; i < 600 && (ft.GpuMs == 0 || i < 5); i++)
        {
            clock.Advance(1.0 / 30);
            EngineLoop.Step();
            recorders.SampleFrame(out mod, out ft);
        }
        foreach (var key in new[] { "anim.clips", "particles", "ui.canvas", "wait.present", "render", "loop" })
            Assert.True(recorders.ReadMs(key) > 0, $"{key} read 0");
        Assert.True(mod.AnimMs > 0 && mod.ParticleMs > 0 && mod.UiMs > 0 && mod.WaitMs > 0, $"anim {mod.AnimMs}, particles {mod.ParticleMs}, ui {mod.UiMs}, wait {mod.WaitMs}");
        Assert.True(ft.GpuMs > 0 && ft.CpuMs > 0, $"gpu {ft.GpuMs}, cpu {ft.CpuMs}");

        // With the context's memory and features known, a desktop of ordinary size is scored, not marked limited.
        Assert.True(App.Device.GraphicsMemorySizeMB > 1024 && App.Device.SupportsComputeShaders, App.Device.GraphicsMemorySizeMB + " MB");
        // A host with fewer cores or less memory would rightly count as limited, so the scoring
        // checks are passed over there.
        if (App.Device.ProcessorCount >= 3 && App.Device.SystemMemoryMegabytes >= 2049)
        {
            Assert.False(RqDeviceTier.CheckHardwareLimitations());
            RqDeviceTier.Init();
            // The stored score is the calculated one with its fraction cut off: 87.9 would become
            // 87.
            Assert.Equal((int)RqDeviceTier.CalculateDeviceScore(), RqDeviceTier.CurrentScore);
            Assert.True(RqDeviceTier.GetDefaultGPUScore() >= 20, "compute shaders count toward the score");
        }
    }

    private static void BuildBusyScene()
    {
        var clip = new AnimationClip("slide");
        // The curve lasts 60 s, longer than the 20 s the sampling loop can take, so the clip is
        // still moving in each sampled frame.
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 60f, 10f));
        var player = new SceneObject("animated").AddComponent<Kv.Engine.Animation>();
        player.AddClip(clip, "slide");
        player.Play("slide");

        var particles = new SceneObject("sparks").AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        // At 1/30 s per frame this emits about three particles a frame, so there is work from the
        // start.
        particles.RateOverTime = 100f;
        particles.Play();

        var canvasObject = new SceneObject("canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Kv.Engine.Canvas>();
        var image = new SceneObject("panel");
        image.Transform.SetParent(canvasObject.Transform, keepWorldPose: false);
        var rect = image.AddComponent<RectTransform>();
        // Anchors from zero to one stretch the panel over its parent canvas, which gives the image
        // an area to draw.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        image.AddComponent<CanvasImage>().Color = new Color(0.2f, 0.4f, 0.8f, 1f);
    }
}
