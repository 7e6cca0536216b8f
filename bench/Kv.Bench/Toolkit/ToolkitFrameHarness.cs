/*
 * Times the UI toolkit by stepping the engine by hand on a manual clock, with a null backend
 * taking the draws. Each scenario starts from Reset, builds its own scene, runs untimed frames to
 * settle, then times single steps and counts the bytes this thread allocates. RunEmpty must come
 * first, because the screen and scroll scenarios report against the empty-frame median it stores.
 * The screen and growth scenarios share BuildScreen and MeasureRebuilds, and the screen scenario
 * also times a hand-written fill of the same buffers.
 */
using System.Diagnostics;
using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Bench.Toolkit;

/// <summary>
/// Frame costs of the UI toolkit: a screen of 2,000 widgets in 20 panels (full rebuild, beside the same
/// draw-call buffers filled by a hand-written loop, and unchanged frame, beside an empty engine frame;
/// ms per frame and bytes allocated per frame), the
/// rebuild at 500, 2,000 and 8,000 widgets with its log-log slope (a cost that grows faster than
/// the widgets shows as a slope above 1), and a scroll view with 500 items dragged for 300 frames.
/// </summary>
public sealed class ToolkitFrameHarness : IHarness
{
    public string Name => "toolkit-frame";

    private readonly ManualClock clock = new();
    /// <summary>
    /// Replaced at each Reset, so the triangle count printed for a screen comes from that screen's
    /// own backend.
    /// </summary>
    private NullRenderBackend backend = new();
    /// <summary>
    /// Set by RunEmpty in milliseconds; stays zero until then, which would leave the later reports
    /// with a zero baseline.
    /// </summary>
    private double emptyFrameMs;

    private const double RebuildGoalMs = 2.0;
    private static readonly int Frames = Smoke.Pick(300, 10);
    private static readonly int Rebuilds = Smoke.Pick(60, 5);
    private static readonly int Rounds = Smoke.Pick(5, 1);

    public void Run(TextWriter output)
    {
        RunEmpty(output);
        RunScreen(output);
        RunGrowth(output);
        RunScroll(output);
    }

    /// <summary>
    /// Engine and toolkit state is static, so a scenario begins here before it creates any object.
    /// The new backend is installed before RenderFrame is subscribed, and the subscription is made
    /// after the loop's own reset.
    /// </summary>
    private void Reset()
    {
        EngineLoop.Reset(clock);
        EngineLog.Sink = null;
        ToolkitLoop.Reset();
        // The harness drives the pointer itself.
        ToolkitInput.FollowEngineInput = false;
        backend = new NullRenderBackend();
        Graphics.Backend = backend;
        EngineLoop.Render += Graphics.RenderFrame;
    }

    private void Step()
    {
        // The clock moves a fixed thirtieth of a second per step whatever the real time spent, so
        // toolkit time does not depend on how fast the machine runs.
        clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }

    private static Texture2D Tex(string name)
    {
        var t = new Texture2D(4, 4) { Name = name };
        t.Apply(false);
        return t;
    }

    /// <summary>
    /// The root carries a UIPanel of its own. BuildScreen does not add it to the list it returns,
    /// so the refresh loops and the draw-call count cover just the 20 panels below it.
    /// </summary>
    private (SceneObject Root, UICamera Camera) BuildRoot()
    {
        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();
        root.AddComponent<UIPanel>();
        var cam = ToolkitHelpers.AddChild(root, "Camera").AddComponent<UICamera>();
        return (root, cam);
    }

    private void RunScreen(TextWriter output)
    {
        var panels = BuildScreen(100);
        for (int i = 0; i < Frames; i++) Step();
        for (int i = 0; i < Rebuilds; i++)
        {
            foreach (var p in panels) p.Refresh();
            Step();
        }
        int drawCalls = panels.Sum(p => p.drawCalls.Count);

        // The baseline fills the same buffers by hand; it must write what the toolkit wrote.
        var hand = new HandFill(panels);
        // Taken before hand.Run, while the buffers still hold the toolkit's output; the second
        // snapshot then shows what the hand fill wrote, and a null difference means the two agree.
        var built = hand.Snapshot();
        hand.Run();
        if (HandFill.Difference(built, hand.Snapshot()) is { } difference)
            throw new InvalidOperationException("the hand-written fill does not write what the toolkit writes: " + difference);
        // Warm up (the runtime optimises hot code after a while) until no method has been compiled for a
        // while, so the rounds time the code a running client settles on.
        int rebuildsToWarm = WarmRebuilds(panels, hand);

        // Full rebuild (every widget refills and every panel rebatches) and the hand fill, in alternating
        // rounds so a change of the machine's load reaches both; each is the median of its rounds' medians.
        var rebuildRounds = new List<double>();
        var handRounds = new List<double>();
        var rebuild = new List<double>();
        long rebuildBytes = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // Times from all rounds are pooled in rebuild for the 95th percentile, while each
            // round also adds one median, so a single disturbed round cannot move the headline
            // figure much.
            var (times, bytes) = MeasureRebuilds(panels, Rebuilds);
            rebuild.AddRange(times);
            rebuildBytes += bytes;
            rebuildRounds.Add(Median(times));
            handRounds.Add(Median(MeasureHandFill(hand, Rebuilds)));
        }
        int rebuildFrames = Rounds * Rebuilds;
        // With five rounds this picks the third smallest round median: rounds of 1.2, 1.3, 1.1,
        // 4.0 and 1.2 ms give 1.2, and the 4.0 has no effect.
        double median = Median(rebuildRounds), handMedian = Median(handRounds);
        static string List(List<double> v) => string.Join(", ", v.Select(r => r.ToString("0.000")));
        output.WriteLine($"screen: 2000 widgets, 20 panels, {drawCalls} draw calls, {backend.Triangles} triangles (warmed with {rebuildsToWarm} rebuilds)");
        output.WriteLine($"  full rebuild   median of {Rounds} rounds {median:0.000} ms (rounds {List(rebuildRounds)}), "
            + $"p95 {Percentile(rebuild, 0.95):0.000} ms per frame ({rebuildFrames} frames)");
        output.WriteLine($"  hand fill      median of {Rounds} rounds {handMedian:0.000} ms (rounds {List(handRounds)})");
        output.WriteLine($"  full rebuild   {rebuildBytes / (double)rebuildFrames:0} bytes allocated per frame");
        Figures.Report("toolkit full rebuild, 2,000 widgets, against the same buffers filled by hand", median, "ms", handMedian, Goal.AtMost(RebuildGoalMs));
        Figures.Report("toolkit full rebuild allocation", rebuildBytes / (double)rebuildFrames, "B");

        // Unchanged frames.
        for (int i = 0; i < Frames; i++) Step();
        // Capacity 320 covers the largest Frames value, 300, so adding a time never grows the list
        // inside the span whose allocations are counted. Raise it along with Frames.
        var still = new List<double>(320);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step();
            still.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"  unchanged      median {Median(still):0.000} ms, p95 {Percentile(still, 0.95):0.000} ms per frame ({Frames} frames)");
        output.WriteLine($"  unchanged      {allocated / (double)Frames:0.0} bytes allocated per frame");
        Figures.Report("toolkit unchanged frame, 2,000 widgets, against an empty frame", Median(still), "ms", emptyFrameMs);
        Figures.Report("toolkit unchanged frame allocation", allocated / (double)Frames, "B");
        output.WriteLine($"  baseline       hand fill median {handMedian:0.000} ms; empty engine frame median {emptyFrameMs:0.000} ms");
        output.WriteLine($"  goal           full rebuild under {RebuildGoalMs:0.0} ms: {(median < RebuildGoalMs ? "holds" : "fails")}");
    }

    /// <summary>Rebuilds and hand fills until a stretch of them compiled no method (at most a few seconds);
    /// answers how many rebuilds ran.</summary>
    private int WarmRebuilds(List<UIPanel> panels, HandFill hand)
    {
        // In a smoke run the quiet time is zero, so the loop below ends as soon as the minimum
        // number of rebuilds is done.
        var quiet = TimeSpan.FromMilliseconds(Smoke.Pick(500, 0));
        var limit = Stopwatch.StartNew();
        var sinceCompile = Stopwatch.StartNew();
        // Counts methods compiled on all threads, so recompiles done in the background also
        // restart the quiet period.
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        int count = 0;
        // Runs at least Rebuilds times, whatever the clock says. After that it goes on only while
        // the last compilation is less than the quiet time ago and the ten-second limit has not
        // passed, so code that keeps compiling cannot hold the harness here.
        while (count < Rebuilds || (sinceCompile.Elapsed < quiet && limit.Elapsed < TimeSpan.FromSeconds(10)))
        {
            foreach (var p in panels) p.Refresh();
            Step();
            hand.Run();
            count++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                sinceCompile.Restart();
            }
        }
        return count;
    }

    /// <summary>
    /// Times the fill alone, with no engine step around it, whereas MeasureRebuilds times a whole
    /// step; the baseline therefore holds no frame overhead.
    /// </summary>
    private static List<double> MeasureHandFill(HandFill hand, int frames)
    {
        var times = new List<double>(frames);
        for (int r = 0; r < frames; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            hand.Run();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return times;
    }

    /// <summary>The full rebuild at three sizes spanning 16x; the slope of log time over log widgets.</summary>
    private void RunGrowth(TextWriter output)
    {
        int[] perPanel = [25, 100, 400];
        var medians = new double[perPanel.Length];
        for (int k = 0; k < perPanel.Length; k++)
        {
            var panels = BuildScreen(perPanel[k]);
            for (int i = 0; i < Rebuilds; i++) Step();
            // The result is dropped on purpose: this pass warms the rebuild path at the new size
            // before the timed one.
            MeasureRebuilds(panels, Rebuilds);
            medians[k] = Median(MeasureRebuilds(panels, Smoke.Pick(40, 5)).Times);
        }
        // The exponent k in cost = widgets^k, taken from the smallest and largest sizes only.
        // Widgets grow 16 times, so a median going from 0.5 to 8 ms gives 1, and one going from
        // 0.5 to 16 ms gives log 32 / log 16 = 1.25.
        double slope = Math.Log(medians[^1] / medians[0]) / Math.Log(perPanel[^1] / (double)perPanel[0]);
        output.WriteLine("growth: full rebuild, 20 panels");
        for (int k = 0; k < perPanel.Length; k++)
            output.WriteLine($"  {perPanel[k] * 20,5} widgets  median {medians[k]:0.000} ms ({medians[k] * 1000 / (perPanel[k] * 20):0.00} us per widget)");
        output.WriteLine($"  log-log slope  {slope:0.00} (1 is linear)");
        Growth.Report(output, "toolkit full rebuild", "ms", perPanel.Select((n, k) => ((double)n * 20, medians[k])).ToList());
    }

    private (List<double> Times, long Bytes) MeasureRebuilds(List<UIPanel> panels, int frames)
    {
        var times = new List<double>(frames);
        long bytes = 0;
        for (int r = 0; r < frames; r++)
        {
            // Marking the panels happens before either counter is read, so only the step is
            // charged. The byte count is read outside the timed span, and the presized list adds
            // no allocation of its own.
            foreach (var p in panels) p.Refresh();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        return (times, bytes);
    }

    /// <summary>A fresh screen of 20 panels (every other one soft-clipped) with widgetsPerPanel textured widgets each.</summary>
    private List<UIPanel> BuildScreen(int widgetsPerPanel)
    {
        // Resets the engine first, so panels from an earlier call must not be used once this has
        // run.
        Reset();
        var (root, _) = BuildRoot();
        var a = Tex("a");
        var b = Tex("b");
        var panels = new List<UIPanel>();
        for (int p = 0; p < 20; p++)
        {
            var pgo = ToolkitHelpers.AddChild(root, $"Panel{p}");
            var panel = pgo.AddComponent<UIPanel>();
            panel.depth = p + 1;
            if (p % 2 == 0)
            {
                panel.clipping = UIDrawCall.Clipping.SoftClip;
                panel.baseClipRegion = new Vector4(0, 0, 1000, 600);
            }
            panels.Add(panel);
            // The number of texture runs grows with the panel: 25 widgets make three runs, the
            // last of five, and 400 make forty. Draw calls therefore rise with the widgets in the
            // growth scenario.
            for (int i = 0; i < widgetsPerPanel; i++)
            {
                var go = ToolkitHelpers.AddChild(pgo, $"W{i}");
                // Twenty columns, 60 units apart, with each panel shifted up by its index. Widget
                // 45 of panel 3 is in column 5, row 2, at x = -300, y = -177.
                go.Transform.LocalPosition = new Vector3(-600 + (i % 20) * 60, -300 + (i / 20) * 60 + p, 0);
                var w = go.AddComponent<UITexture>();
                // Runs of ten widgets share a texture: ten draw calls per panel.
                w.mainTexture = (i / 10) % 2 == 0 ? a : b;
                w.type = i % 3 == 0 ? UIBasicSprite.Type.Sliced : UIBasicSprite.Type.Simple;
                w.border = new Vector4(1, 1, 1, 1);
                w.SetDimensions(50, 50);
                // Depth follows the index, so widgets sharing a texture stay next to each other in
                // depth order; shuffled depths would break up the runs.
                w.depth = i;
            }
        }
        return panels;
    }

    /// <summary>
    /// Steps the engine with no UI objects at all. The counts are fixed at 300 even in a smoke run,
    /// and allocation is measured in a second loop so the timing code stays out of it.
    /// </summary>
    private void RunEmpty(TextWriter output)
    {
        Reset();
        for (int i = 0; i < 30; i++) Step();
        var times = new List<double>(300);
        for (int i = 0; i < 300; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        emptyFrameMs = Median(times);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Step();
        output.WriteLine($"empty engine frame: {(GC.GetAllocatedBytesForCurrentThread() - before) / 300.0:0.0} bytes allocated per frame");
    }

    private void RunScroll(TextWriter output)
    {
        Reset();
        var (root, cam) = BuildRoot();
        var go = ToolkitHelpers.AddChild(root, "List");
        var panel = go.AddComponent<UIPanel>();
        panel.depth = 1;
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 400, 600);
        var view = go.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        var content = ToolkitHelpers.AddChild(go, "Grid");
        var grid = content.AddComponent<UIGrid>();
        grid.cellHeight = 60;
        grid.maxPerLine = 1;
        var tex = Tex("item");
        for (int i = 0; i < 500; i++)
        {
            var item = ToolkitHelpers.AddChild(content, $"Item{i}");
            var w = item.AddComponent<UITexture>();
            w.mainTexture = tex;
            w.SetDimensions(380, 56);
            w.depth = 1;
            item.AddComponent<UIBoxCollider>();
            w.ResizeCollider();
            item.AddComponent<UIDragScrollView>();
        }
        for (int i = 0; i < 3; i++) Step();
        view.ResetPosition();
        for (int i = 0; i < 3; i++) Step();

        // Computed once, before the drag, because the list object itself may move; later pointer
        // positions are offsets from this fixed point.
        var start = cam.WorldToScreenPoint(go.Transform.Position);
        ToolkitInput.PointerPosition = start;
        ToolkitInput.PointerDown = true;
        // One frame with the pointer held still, so the press is seen at the start point before
        // any movement.
        Step();
        // Warm up with the same drag once.
        for (int f = 0; f < 300; f++)
        {
            // Offsets climb from 0 to 5,960 at frame 149, peak at 6,000 at frame 150 and fall to
            // 40 at frame 299. The pointer thus ends one step from the start, and the timed pass
            // begins at 0 without a jump or a release.
            float wy = f < 150 ? f * 40f : (300 - f) * 40f;
            ToolkitInput.PointerPosition = start + new Vector2(0, wy);
            Step();
        }
        var times = new List<double>(320);
        long allocated = 0;
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int f = 0; f < 300; f++)
        {
            // Drag up 40 px a frame for 150 frames, then down again.
            float y = f < 150 ? f * 40f : (300 - f) * 40f;
            ToolkitInput.PointerPosition = start + new Vector2(0, y);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // Leaves out the first 20 frames of the drag; the 280 used as divisor below is the 300
            // frames less these, so the numbers must change together.
            if (f >= 20) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Follows the object holding the panel and scroll view, not the Grid child. The
            // printed range shows whether the drag really moved it.
            minY = MathF.Min(minY, go.Transform.LocalPosition.Y);
            maxY = MathF.Max(maxY, go.Transform.LocalPosition.Y);
        }
        // Releases the pointer and steps once more, so the static input state is not left in the
        // middle of a drag.
        ToolkitInput.PointerDown = false;
        Step();
        output.WriteLine($"scroll view: 500 items, dragged for 300 frames, content ranged over y {minY:0} .. {maxY:0}");
        output.WriteLine($"  per frame      median {Median(times):0.000} ms, p95 {Percentile(times, 0.95):0.000} ms");
        output.WriteLine($"  steady state   {allocated / 280.0:0.0} bytes allocated per frame");
        Figures.Report("scroll view drag, 500 items, against an empty frame", Median(times), "ms", emptyFrameMs);
    }

    private static double Median(List<double> v) => Percentile(v, 0.5);

    /// <summary>
    /// Sorts a copy, so the caller's order is kept, and picks an existing value without
    /// interpolating. For 300 values, p = 0.95 reads index 285; for four values, p = 0.5 reads
    /// index 2, the upper of the middle pair. The clamp covers p = 1, and an empty list throws.
    /// </summary>
    private static double Percentile(List<double> v, double p)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(p * s.Count))];
    }
}
