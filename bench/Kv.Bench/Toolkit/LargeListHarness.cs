/*
 * Flings a scroll list by scripted pointer input and records the time and allocation of each
 * frame, for a 10,000-item large list and a 50-item plain one. Run calls Measure twice per kind
 * and reports only the second result. Measure sets up the static engine, input and graphics state,
 * builds the scene, lets it settle and flings it twice, timing the second. Fling sets the pointer
 * before each Step, and Step alone advances the manual clock, so the motion does not depend on the
 * machine's speed.
 */
using System.Diagnostics;
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Bench.Toolkit;

/// <summary>
/// A large list of 10,000 items flung and left to glide, 300 frames (ms per frame and bytes
/// allocated per frame in steady state, after a first fling of the same list), beside a plain list
/// of 50 items flung the same way in the same run.
/// </summary>
public sealed class LargeListHarness : IHarness
{
    public string Name => "large-list";

    private readonly ManualClock clock = new();
    private static readonly int Frames = Smoke.Pick(300, 30);
    /// <summary>
    /// Left out of the allocation count only; the times cover all frames. Press, drag and release
    /// end at frame 6, so the count sees nothing but the glide: 280 frames of 300, or 10 of 30 in a
    /// smoke run.
    /// </summary>
    private const int SettleFrames = 20;
    private const double GoalMs = 0.5;

    public void Run(TextWriter output)
    {
        // Once each to warm the runtime's code, then the measured runs.
        Measure(50, large: false);
        Measure(10_000, large: true);
        var plain = Measure(50, large: false);
        var large = Measure(10_000, large: true);

        output.WriteLine($"plain list: 50 items, flung, {Frames} frames, content moved {plain.Moved:0} units");
        output.WriteLine($"  per frame      median {plain.Median:0.000} ms, p95 {plain.P95:0.000} ms, {plain.Bytes:0.0} bytes allocated per frame");
        output.WriteLine($"large list: 10,000 items, flung, {Frames} frames, content moved {large.Moved:0} units, {large.Active} items on at the end");
        output.WriteLine($"  per frame      median {large.Median:0.000} ms, p95 {large.P95:0.000} ms, {large.Bytes:0.0} bytes allocated per frame"
            + $" ({large.Bytes * (Frames - SettleFrames):0} bytes over the window)");
        // These verdicts are only printed. The limits of 2x and 0 B are written again in the
        // reports below, so change both together.
        output.WriteLine($"  goals          under {GoalMs} ms: {(large.Median < GoalMs ? "holds" : "fails")}; within 2x of the plain list: "
            + $"{(large.Median <= 2 * plain.Median ? "holds" : "fails")}; 0 B per frame: {(large.Bytes == 0 ? "holds" : "fails")}");
        Figures.Report("large list fling, 10,000 items, against a 50-item plain list", large.Median, "ms", plain.Median, Goal.AtMost(GoalMs));
        Figures.Report("large list fling against the plain list, ratio", large.Median / plain.Median, "x", null, Goal.AtMost(2));
        Figures.Report("large list fling allocation, steady state", large.Bytes, "B", plain.Bytes, Goal.AtMost(0));
    }

    private (double Median, double P95, double Bytes, float Moved, int Active) Measure(int count, bool large)
    {
        EngineLoop.Reset(clock);
        EngineLog.Sink = null;
        ToolkitLoop.Reset();
        ToolkitInput.FollowEngineInput = false;
        Graphics.Backend = new NullRenderBackend();
        EngineLoop.Render += Graphics.RenderFrame;

        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();
        root.AddComponent<UIPanel>();
        var cam = ToolkitHelpers.AddChild(root, "Camera").AddComponent<UICamera>();
        var go = ToolkitHelpers.AddChild(root, "List");
        var panel = go.AddComponent<UIPanel>();
        panel.depth = 1;
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        // At 60 units a cell, the 600-unit region shows about ten rows, while 10,000 items span
        // 600,000 units.
        panel.baseClipRegion = new Vector4(0, 0, 400, 600);
        // The flag changes only the scroll view and grid classes; the items are built alike, so
        // the ratio compares those classes.
        UIScrollView view = large ? go.AddComponent<UIScrollViewForLargeList>() : go.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        var content = ToolkitHelpers.AddChild(go, "Grid");
        UIGrid grid = large ? content.AddComponent<UIGridForLargeList>() : content.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellHeight = 60;
        var tex = new Texture2D(4, 4) { Name = "item" };
        tex.Apply(false);
        for (int i = 0; i < count; i++)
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
        // Lets the new components run before the position is reset; the frames after the reset let
        // it take effect before the press.
        for (int i = 0; i < 3; i++) Step();
        view.ResetPosition();
        for (int i = 0; i < 3; i++) Step();

        // A first fling grows the draw buffers to what the glide needs; the second one is measured.
        var start = cam.WorldToScreenPoint(go.Transform.Position);
        Fling(start, null);
        view.ResetPosition();
        for (int i = 0; i < 3; i++) Step();
        // Scrolling moves the list object itself, so its change in Y from here is the distance
        // travelled.
        float y0 = go.Transform.LocalPosition.Y;
        // Sized in advance because Add runs inside the span whose allocations Fling counts; a
        // growing list would show up as the toolkit's bytes.
        var times = new List<double>(Frames);
        long bytes = Fling(start, times);
        int active = 0;
        for (int i = 0; i < content.Transform.ChildCount; i++)
            if (content.Transform.GetChild(i).SceneObject.ActiveSelf) active++;
        times.Sort();
        // After the sort, 300 frames give index 150 for the median and 285 for p95; 30 frames give
        // 15 and 28.
        return (times[times.Count / 2], times[Math.Min(times.Count - 1, (int)(times.Count * 0.95))],
            bytes / (double)Math.Max(1, Frames - SettleFrames), go.Transform.LocalPosition.Y - y0, active);
    }

    /// <summary>Press, five fast drag steps upwards, release; then the content glides. Returns the
    /// bytes allocated after the settling frames; times each frame when asked.</summary>
    private long Fling(Vector2 start, List<double>? times)
    {
        long bytes = 0;
        for (int f = 0; f < Frames; f++)
        {
            // Frame 0 presses, frames 1 to 5 put the pointer 72 to 312 units above the start, 60
            // more each time, and frame 6 releases it. Later frames leave the input alone.
            if (f == 0)
            {
                ToolkitInput.PointerPosition = start;
                ToolkitInput.PointerDown = true;
            }
            else if (f <= 5) ToolkitInput.PointerPosition = start + new Vector2(0, 12 + 60 * f);
            else if (f == 6) ToolkitInput.PointerDown = false;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Step();
            times?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (f >= SettleFrames) bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        return bytes;
    }

    private void Step()
    {
        // A fixed thirtieth of a second per frame, so 300 frames are ten seconds of glide however
        // long they take to run.
        clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }
}
