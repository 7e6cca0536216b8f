/*
 * Measures engine frames under a load of tweens or particles, on a hand-moved clock that advances
 * 1/30 s per frame however long the frame really takes. Run times an empty frame first and keeps
 * it in a static field, which the particle passes report as their baseline, so that order matters.
 * Each scenario resets the engine with a new clock, builds its scene and calls Measure, which
 * warms up and then times single frames. Tweens are compared with a plain loop of similar
 * arithmetic instead.
 */
using System.Diagnostics;
using System.Numerics;
using Kv.Engine;
using Kv.Tweens;

namespace Kv.Bench.Animation;

/// <summary>
/// Milliseconds per frame of the engine loop with (a) 10,000 running tweens, each moving its own
/// transform back and forth for ever, and (b) 20 particle systems holding about 500 particles each,
/// simulated and turned into camera-facing quads every frame; plus the bytes allocated per frame
/// once warmed up.
/// </summary>
public sealed class AnimationFrameHarness : IHarness
{
    private static readonly int TweenCount = Smoke.Pick(10_000, 500);
    private const int SystemCount = 20;
    private static readonly int ParticlesPerSystem = Smoke.Pick(500, 50);
    private static readonly int WarmFrames = Smoke.Pick(120, 5);
    private static readonly int MeasuredFrames = Smoke.Pick(600, 20);

    public string Name => "animation";

    public void Run(TextWriter output)
    {
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        EmptyFrameMs = Measure(clock).Mean;
        output.WriteLine($"empty engine frame: {EmptyFrameMs:F4} ms");
        RunTweens(output);
        // The gap between these two passes is what the camera, the quads and the render step cost.
        RunParticles(output, withRenderer: false);
        RunParticles(output, withRenderer: true);
    }

    private static void RunTweens(TextWriter output)
    {
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        // Clearing here and again at the end keeps other tweens out of this count and these tweens
        // out of the particle frames.
        Tweening.Clear();
        for (int i = 0; i < TweenCount; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            // Targets form a grid 100 wide: tween 250 goes to (50, 2, 0) in 1 + 5 * 0.1 = 1.5 s.
            // The seven durations spread the turning points over different frames.
            t.TweenLocalMove(new Vector3(i % 100, i / 100, 0), 1f + (i % 7) * 0.1f)
                .SetEase((Ease)(1 + i % 35))
                .SetLoops(-1, LoopType.Yoyo);
        }
        var (mean, p99, bytes) = Measure(clock);
        double plain = PlainTweenLoop();
        output.WriteLine($"{TweenCount:N0} running tweens: {mean:F3} ms per frame (99th percentile {p99:F3} ms), {bytes:N0} bytes allocated per frame; active {Tweening.ActiveCount:N0}; "
            + $"the same moves as a plain loop on doubles {plain:F3} ms");
        Figures.Report($"frame with {TweenCount:N0} running tweens, against a plain loop of the same moves", mean, "ms", plain);
        Figures.Report("tween frame allocation", bytes, "B", goal: Goal.AtMost(1));
        Tweening.Clear();
    }

    private static void RunParticles(TextWriter output, bool withRenderer)
    {
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        // A backend that draws nothing and keeps nothing, so only the engine's and our own work count.
        Graphics.Backend = new DiscardingBackend();
        if (withRenderer)
        {
            // Only this pass has a camera and hooks rendering into the loop.
            new SceneObject("camera").AddComponent<Camera>();
            EngineLoop.Render += Graphics.RenderFrame;
        }
        var material = new Material("Particles/Additive");
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < SystemCount; i++)
        {
            var obj = new SceneObject("fx" + i);
            obj.Transform.Position = new Vector3(i, 0, 10);
            var ps = obj.AddComponent<ParticleSystem>();
            // Fixed seeds, different for each system, make runs repeatable without making the
            // systems identical.
            ps.RandomSeed = (uint)(i + 1);
            ps.MaxParticles = ParticlesPerSystem;
            ps.StartLifetime = new MinMaxCurve(1f);
            // At full size, 600 births a second with a one-second life would level off near 600
            // alive, above the cap of 500. The 120 warm frames cover 4 s, long enough to reach it.
            ps.RateOverTime = ParticlesPerSystem * 1.2f; // more than enough: the maximum caps it
            ps.StartSpeed = new MinMaxCurve(1f, 3f);
            ps.StartSize = new MinMaxCurve(0.1f, 0.3f);
            ps.StartColor = new MinMaxGradient(Color.White, Color.Yellow);
            ps.GravityModifier = 0.2f;
            // Alternating the space puts ten systems on each kind of simulation.
            ps.SimulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
            ps.ColorOverLifetimeEnabled = true;
            ps.ColorOverLifetime = new MinMaxGradient(Gradient.Between(Color.White, Color.Clear));
            ps.SizeOverLifetimeEnabled = true;
            ps.SizeOverLifetime = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
            if (withRenderer) obj.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
            systems.Add(ps);
        }
        var (mean, p99, bytes) = Measure(clock);
        // Counted after the measured frames, so the report gives the particles really alive at the
        // end, not the nominal total.
        int live = systems.Sum(s => s.ParticleCount);
        var what = withRenderer ? "simulated and built into quads for a camera" : "simulated";
        output.WriteLine($"{SystemCount} particle systems, {live:N0} live particles, {what}: {mean:F3} ms per frame (99th percentile {p99:F3} ms), {bytes:N0} bytes allocated per frame");
        Figures.Report($"frame with {live:N0} particles {what}, against an empty frame", mean, "ms", EmptyFrameMs);
    }

    private static double EmptyFrameMs;

    /// <summary>Ms per frame of moving as many points back and forth with an ease, on plain doubles.</summary>
    private static double PlainTweenLoop()
    {
        // This array keeps its zeros, so every point starts from the origin, while the targets and
        // durations below repeat those of the tweens.
        var from = new double[TweenCount * 3];
        var to = new double[TweenCount * 3];
        var at = new double[TweenCount * 3];
        var duration = new double[TweenCount];
        for (int i = 0; i < TweenCount; i++)
        {
            to[i * 3] = i % 100;
            to[i * 3 + 1] = i / 100;
            duration[i] = 1 + (i % 7) * 0.1;
        }
        double time = 0;
        void Frame()
        {
            // The same step as an engine frame, so both loops cover equal stretches of motion.
            time += 1.0 / 30;
            for (int i = 0; i < TweenCount; i++)
            {
                double t = time / duration[i];
                // The whole part of t counts finished passes, and an odd one runs backwards. With
                // a duration of 1 s and a time of 1.25 s, the phase 0.25 becomes 0.75, which eases
                // to about 0.85 of the way.
                double phase = t - Math.Floor(t);
                if (((long)t & 1) == 1) phase = 1 - phase;
                double eased = 0.5 - 0.5 * Math.Cos(phase * Math.PI);
                for (int c = 0; c < 3; c++)
                    at[i * 3 + c] = from[i * 3 + c] + (to[i * 3 + c] - from[i * 3 + c]) * eased;
            }
        }
        for (int i = 0; i < WarmFrames; i++) Frame();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredFrames; i++) Frame();
        // Counts as a use of the array, so the JIT cannot treat the loop's writes as dead work.
        GC.KeepAlive(at);
        return watch.Elapsed.TotalMilliseconds / MeasuredFrames;
    }

    private static (double Mean, double P99, long BytesPerFrame) Measure(ManualClock clock)
    {
        // Untimed frames come first, so that first-call compilation and growing buffers weigh less
        // on the measured ones.
        for (int i = 0; i < WarmFrames; i++) Step(clock);
        var times = new double[MeasuredFrames];
        // Read after the times array is allocated, which keeps its bytes out of the figure. The
        // counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Step(clock);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Whole-number division drops the fraction: 599 bytes over 600 frames report as 0.
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / MeasuredFrames;
        Array.Sort(times);
        // The index relies on the sort above: of 600 frames it takes number 594, leaving five
        // slower ones; of 20 it takes 19, the slowest.
        return (times.Average(), times[(int)(MeasuredFrames * 0.99)], bytes);
    }

    private static void Step(ManualClock clock)
    {
        // The clock moves first, so the step that follows sees the new time.
        clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }

    /// <summary>
    /// Needs no window or device: the size is fixed, text measures zero and read-backs return a new
    /// 1 by 1 image. The draw count is the only state that changes.
    /// </summary>
    private sealed class DiscardingBackend : IRenderBackend
    {
        public string DeviceName => "discard";
        public int Width => 1280;
        public int Height => 720;
        public int DrawCount { get; private set; }
        public void BeginFrame() { }
        public void DrawScene(in CameraView view, IReadOnlyList<MeshDraw> draws) => DrawCount += draws.Count;
        public void DrawList(DrawList2D list) { }
        public void Blit(Texture source, RenderTarget? destination, Material? material) { }
        public void EndFrame() { }
        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
        public Image ReadScreen() => new(1, 1);
        public Image ReadTarget(RenderTarget target) => new(1, 1);
        public void Dispose() { }
    }
}
