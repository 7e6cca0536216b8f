/*
 * Measures what the UI's render-order and clip components add to a frame, and what the screen blur
 * costs next to one textured quad. For the first, Measure rebuilds the whole scene for a given set
 * of parts, runs it unmeasured for a while, then records time and bytes per frame; Run subtracts
 * the bare screen from the full one. The blur needs a real window, so it comes last and only with
 * a display. Engine loop, graphics backend and toolkit input are global state, so each measurement
 * sets them up again before building its scene.
 */
using System.Diagnostics;
using System.Numerics;
using Kv.Bench.Toolkit;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Engine.Raylib;
using Kv.Skeleton;
using Kv.Toolkit;

namespace Kv.Bench.Rendering;

/// <summary>
/// The UI's render-order and clip components: a screen of 50 clipped particle systems and 20 skeleton
/// widgets under 10 panels, ms and bytes per frame with the modifiers and clippers against the same
/// screen without them (blocks alternate, same run). With a display, the screen blur's passes at
/// 1280 x 720 against one full-screen textured quad in the same window.
/// </summary>
public sealed class UiEffectsHarness : IHarness
{
    public string Name => "ui-effects";

    private const double ComponentGoalMs = 0.5;
    private const double BlurGoalRatio = 3.0;
    /// <summary>
    /// Used twice in each Measure call: this many unmeasured frames, then as many measured ones.
    /// </summary>
    private static readonly int Frames = Smoke.Pick(300, 10);
    private static readonly int Blocks = Smoke.Pick(4, 1);
    private static readonly int BlurRuns = Smoke.Pick(300, 5);

    /// <summary>
    /// Shared by all measurements. Frames advance it by a fixed 1/30 s, so the simulated load does
    /// not depend on how fast the machine runs.
    /// </summary>
    private readonly ManualClock clock = new();

    public void Run(TextWriter output)
    {
        var with = new List<double>();
        var without = new List<double>();
        long bytesWith = 0, bytesWithout = 0;
        // Alternating the two screens spreads slow drift, such as heat or other load, over both.
        for (int b = 0; b < Blocks; b++)
        {
            var (t1, a1) = Measure(components: true);
            with.AddRange(t1);
            bytesWith += a1;
            var (t0, a0) = Measure(components: false);
            without.AddRange(t0);
            bytesWithout += a0;
        }
        double mWith = Median(with), mWithout = Median(without);
        // Bytes are averaged over all measured frames, 300 x 4 = 1200 in a full run, while the
        // times use the median, which a few slow frames hardly move.
        double perFrameWith = bytesWith / (double)(Frames * Blocks), perFrameWithout = bytesWithout / (double)(Frames * Blocks);
        output.WriteLine("screen: 10 panels, 50 clipped particle systems, 20 skeleton widgets");
        output.WriteLine($"  with modifiers and clippers     median {mWith:0.000} ms per frame, {perFrameWith:0.0} B per frame");
        output.WriteLine($"  same screen without them        median {mWithout:0.000} ms per frame, {perFrameWithout:0.0} B per frame");
        output.WriteLine($"  modifiers and clippers          {mWith - mWithout:0.000} ms per frame, {perFrameWith - perFrameWithout:0.0} B per frame");
        // Builds the screen with one kind of component at a time to show which of them allocates.
        // The times are dropped, and the bare screen's average is taken off.
        foreach (var part in new[] { Parts.Queue, Parts.SpineWidget, Parts.SpineClip, Parts.PanelClipper })
        {
            var (_, bytes) = Measure(part);
            output.WriteLine($"    {part,-14} alone: {bytes / (double)Frames - perFrameWithout:0.0} B per frame");
        }
        // Noise can make the full screen come out faster than the bare one, so the reported
        // difference stops at zero; the line printed above keeps its sign.
        Figures.Report("UI modifiers and clippers per frame (50 systems, 20 skeletons, 10 panels)", Math.Max(0, mWith - mWithout), "ms", mWithout, Goal.AtMost(ComponentGoalMs));
        Figures.Report("UI modifiers and clippers allocation per frame", Math.Max(0, perFrameWith - perFrameWithout), "B", perFrameWithout, Goal.AtMost(0));

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("no display: the blur's passes need a window (run under xvfb-run -a)");
            return;
        }
        Blur(output);
    }

    private (List<double> Times, long Bytes) Measure(bool components) => Measure(components ? Parts.All : Parts.None);

    private (List<double> Times, long Bytes) Measure(Parts parts)
    {
        // The reset comes before the backend, the render handler and the scene are set. The
        // handler is added on each call, so this relies on the reset dropping the previous one;
        // otherwise later blocks would render more than once per frame.
        EngineLoop.Reset(clock);
        EngineLog.Sink = null;
        ToolkitLoop.Reset();
        ToolkitInput.FollowEngineInput = false;
        // No window is needed here, so this part also runs without a display.
        Graphics.Backend = new NullRenderBackend();
        EngineLoop.Render += Graphics.RenderFrame;
        Build(parts);
        // In a full run these 300 frames are 10 simulated seconds. Particles live 1 s and spawn at
        // 20 a second, so each system has settled at about 20, under its cap of 50, before timing
        // starts.
        for (int i = 0; i < Frames; i++) Step();
        // Sized in advance and created before the byte counter is read, so adding times never
        // grows the list inside the measured stretch.
        var times = new List<double>(Frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return (times, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private void Step()
    {
        clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }

    /// <summary>Ten soft-clipping panels, each with two widgets, five anchored particle systems and two skeletons.</summary>
    [Flags]
    internal enum Parts { None = 0, Queue = 1, SpineWidget = 2, SpineClip = 4, PanelClipper = 8, All = 15 }

    /// <summary>
    /// The parts decide only which components under test are added; everything else is the same in
    /// every variant, so its cost cancels in the subtraction.
    /// </summary>
    private static void Build(Parts parts)
    {
        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();
        root.AddComponent<UIPanel>();
        ToolkitHelpers.AddChild(root, "Camera").AddComponent<UICamera>();
        var page = Texture("page");
        // One skeleton data object and one page texture serve all 20 skeletons.
        var data = Skeleton(page);
        for (int p = 0; p < 10; p++)
        {
            var panel = ToolkitHelpers.AddChild(root, "panel" + p).AddComponent<UIPanel>();
            panel.depth = p + 1;
            panel.clipping = UIDrawCall.Clipping.SoftClip;
            panel.baseClipRegion = new Vector4(0, 0, 300, 200);
            panel.clipSoftness = new Vector2(10, 10);
            panel.Transform.LocalPosition = new Vector3(-500 + p * 110, 0, 0);
            // Depths within a panel run from this texture at 0 through the effects at 1 to 5 and
            // the skeleton widgets at 10 and 11 to the upper texture at 20, so the effects have to
            // sort between two ordinary widgets.
            Widget(panel.SceneObject, Texture("below" + p), 0);
            for (int i = 0; i < 5; i++)
            {
                var fx = ToolkitHelpers.AddChild(panel.SceneObject, "fx" + i);
                fx.Transform.LocalPosition = new Vector3(i * 30 - 60, 0, 0);
                var ps = fx.AddComponent<ParticleSystem>();
                ps.MaxParticles = 50;
                ps.RateOverTime = 20f;
                ps.StartLifetime = new MinMaxCurve(1f);
                ps.StartSize = new MinMaxCurve(0.05f);
                fx.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(ClipShaders.AdditiveArea) { MainTexture = page };
                ps.Play();
                // Added even when the queue modifier is left out, so the widget's own cost is not
                // counted as the modifier's.
                fx.AddComponent<UIInvisibleWidget>().depth = 1 + i;
                if ((parts & Parts.Queue) != 0) fx.AddComponent<KvModifyRenderQPanel>();
            }
            for (int s = 0; s < 2; s++)
            {
                var hero = ToolkitHelpers.AddChild(panel.SceneObject, "hero" + s);
                hero.Transform.LocalPosition = new Vector3(s * 80 - 40, -50, 0);
                var skeleton = hero.AddComponent<SkeletonRenderer>();
                skeleton.Scale = 2f;
                skeleton.SetSkeletonData(data);
                if ((parts & Parts.SpineWidget) != 0) hero.AddComponent<SpineWidget>().depth = 10 + s;
                if ((parts & Parts.SpineClip) != 0) hero.AddComponent<SkeletonRendererPanelClip>();
            }
            Widget(panel.SceneObject, Texture("above" + p), 20);
            if ((parts & Parts.PanelClipper) != 0) panel.SceneObject.AddComponent<KvParticleSystemClipperPanel>();
        }
    }

    private static void Widget(SceneObject parent, Texture2D texture, int depth)
    {
        var w = ToolkitHelpers.AddChild(parent, "w" + depth).AddComponent<UITexture>();
        w.mainTexture = texture;
        w.SetDimensions(280, 180);
        w.depth = depth;
    }

    private static Texture2D Texture(string name)
    {
        var t = new Texture2D(16, 16) { Name = name };
        t.Apply(false);
        return t;
    }

    private static SkeletonData Skeleton(Texture2D page)
    {
        var atlas = new Atlas("hero", page);
        // The region name must match the attachment "body" in the JSON below; it covers the whole
        // 16 x 16 page.
        atlas.AddRegion("body", 0, 0, 16, 16);
        const string json = """
            { "name": "hero", "atlases": ["hero"], "bones": [ { "name": "root" } ],
              "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
              "skins": { "default": { "body": { "body": { "width": 40, "height": 40 } } } }, "animations": {} }
            """;
        // The resolver ignores the name it is asked for and returns the one atlas.
        return SkeletonJson.Read(json, "hero", _ => atlas);
    }

    /// <summary>The blur's passes (quarter-size down-sample, three taps, copy out) against one full-screen
    /// textured quad, both into 1280 x 720 targets, alternating; each run ends by reading one pixel back so
    /// the GPU's work is inside the time.</summary>
    private void Blur(TextWriter output)
    {
        using var window = RaylibWindow.Open(1280, 720, "ui-effects bench", resizable: false);
        using var renderer = new RaylibRenderer(window);
        // Takes the place of the null backend left by Measure, so the blits below reach the GPU.
        Graphics.Backend = renderer;
        Screen.SetSize(1280, 720);
        EngineLoop.Reset(clock);
        var picture = new Texture2D(1280, 720) { Name = "picture" };
        var px = picture.Pixels;
        // Four bytes per pixel: the first channel is 255 in the left half and 0 from column 640
        // on, and the fourth is 255 throughout. The blur gets a hard vertical edge to work on.
        for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(i / 4 % 1280 < 640 ? 255 : 0); px[i + 3] = 255; }
        picture.Apply(false);
        var source = new RenderTarget(1280, 720);
        var destination = new RenderTarget(1280, 720);
        // One pixel is enough: it is filled from the destination, so reading it back has to wait
        // for the draw, while little data is copied.
        var probe = new RenderTarget(1, 1);
        Graphics.Blit(picture, source);
        var camera = new SceneObject("camera");
        camera.AddComponent<Camera>();
        var blur = camera.AddComponent<KvMorvelBlurEffect1>();
        blur.blurShader = BlurShader.Get();
        blur.aniDuration = 0f;
        KvMorvelBlurEffect1.SetBlurEnabled(true);
        clock.Advance(1.0 / 30);
        EngineLoop.Step();
        var plain = new Material("Unlit/Texture");

        double Time(Action draw)
        {
            long t0 = Stopwatch.GetTimestamp();
            draw();
            Graphics.Blit(destination, probe);
            Graphics.ReadTarget(probe);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        void Passes() => blur.Blur(source, destination);
        void Quad() => Graphics.Blit(source, destination, plain);

        // Untimed runs of both, so first-use costs stay out of the samples.
        for (int i = 0; i < Smoke.Pick(30, 2); i++) { Passes(); Quad(); }
        var blurTimes = new List<double>();
        var quadTimes = new List<double>();
        var syncTimes = new List<double>();
        for (int i = 0; i < BlurRuns; i++)
        {
            blurTimes.Add(Time(Passes));
            quadTimes.Add(Time(Quad));
            // An empty draw times the closing blit and read-back alone, to be taken off the other
            // two.
            syncTimes.Add(Time(() => { }));
        }
        double sync = Median(syncTimes);
        // The floor keeps both values above zero when noise makes the read-back look slower than a
        // draw, so the ratio never divides by zero. With medians of 2.0, 1.0 and 0.5 ms for blur,
        // quad and read-back, the ratio is 1.5 / 0.5 = 3, which just meets the goal.
        double mBlur = Math.Max(1e-6, Median(blurTimes) - sync), mQuad = Math.Max(1e-6, Median(quadTimes) - sync);
        output.WriteLine("blur at 1280 x 720 (the read-back that closes each run is measured alone and taken off)");
        output.WriteLine($"  blur passes (down-sample, {blur.iterations} taps, copy out)  median {mBlur:0.000} ms");
        output.WriteLine($"  one full-screen textured quad                 median {mQuad:0.000} ms");
        output.WriteLine($"  read-back alone                               median {sync:0.000} ms");
        output.WriteLine($"  ratio                                         {mBlur / mQuad:0.00} (goal at most {BlurGoalRatio:0})");
        Figures.Report("screen blur passes at 1280 x 720 against one full-screen textured quad", mBlur, "ms", mQuad, Goal.RatioAtMost(BlurGoalRatio));
        // The switch is static and outlives this scene, so it is turned off again.
        KvMorvelBlurEffect1.SetBlurEnabled(false);
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in run order. An even count takes the upper of the
    /// two middle values, so 1, 2, 3, 4 gives 3; an empty list gives 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }
}
