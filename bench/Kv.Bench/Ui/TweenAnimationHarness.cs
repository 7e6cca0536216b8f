/*
 * Times one animation workload two ways: through UITools.PlayZarvikTween with a parsed
 * description, and through the tween calls in Direct. Run parses the description, installs the
 * lookup and hands each way to Measure as a delegate, so both go through identical scene set-up
 * and timing. Measure resets the engine loop and clears the tweens before it builds its objects,
 * because both are static state shared with the preceding call. Time advances only through Step,
 * which moves a manual clock and then runs one engine frame.
 */
using System.Diagnostics;
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Tweens;

namespace Kv.Bench.Ui;

/// <summary>
/// 500 objects, each playing a five-tween data-described animation at once: the cost of starting them
/// all in one frame, and ms and bytes per frame while they run. Baseline: the same five tweens per
/// object made directly through the tween library, in the same run.
/// </summary>
public sealed class TweenAnimationHarness : IHarness
{
    private static readonly int ObjectCount = Smoke.Pick(500, 50);
    private static readonly int WarmFrames = Smoke.Pick(60, 5);
    private static readonly int MeasuredFrames = Smoke.Pick(300, 20);
    private static readonly int Starts = Smoke.Pick(20, 2);
    /// <summary>
    /// Long enough that no tween reaches its end while frames are measured: 60 warm and 300
    /// measured frames of 1/30 s cover about 12 s of these 60 s.
    /// </summary>
    private const float Duration = 60f;

    // Scale, local turn and local move of the object; scale and world turn of its child.
    private static readonly string Description = $$$"""
        {"type": "KvTAnimData", "fields": {"id": "bench",
          "anims": [
            {"animationType": 5, "duration": {{{Duration}}}, "easeType": 6, "endValue": [2, 2, 2]},
            {"animationType": 4, "duration": {{{Duration}}}, "easeType": 4, "endValue": [0, 0, 90]},
            {"animationType": 2, "duration": {{{Duration}}}, "delay": 0.1, "easeType": 1, "endValue": [5, 5, 0]}],
          "childAnims": [
            {"animationType": 5, "childPath": "C", "duration": {{{Duration}}}, "easeType": 9, "endValue": [0.5, 0.5, 0.5]},
            {"animationType": 3, "childPath": "C", "duration": {{{Duration}}}, "easeType": 27, "endValue": [0, 0, -45]}]}}
        """;

    public string Name => "tween-animation";

    public void Run(TextWriter output)
    {
        var data = ConfigAssets.Parse<KvTAnimData>(Description);
        // The second pass overwrites all six values, so only its numbers are reported.
        double directStart = 0, directFrame = 0, playedStart = 0, playedFrame = 0;
        long directBytes = 0, playedBytes = 0;
        // Must be set before the first PlayZarvikTween call, which passes this same key; any other
        // key gives null.
        KvAnimConfig.FindAnimation = key => key == "bench" ? data : null;

        // Each side once unmeasured first, so both are measured on warmed-up code.
        for (int pass = 0; pass < 2; pass++)
        {
            (directStart, directFrame, directBytes) = Measure(owners =>
            {
                foreach (var o in owners) Direct(o);
            });
            (playedStart, playedFrame, playedBytes) = Measure(owners =>
            {
                foreach (var o in owners) UITools.PlayZarvikTween(o, "bench", Vector3.Zero, 0f);
            });
        }

        output.WriteLine($"{ObjectCount} objects x 5 tweens, data-described: start {playedStart:F3} ms, {playedFrame:F3} ms and {playedBytes:N0} B per frame running");
        output.WriteLine($"the same tweens made directly:         start {directStart:F3} ms, {directFrame:F3} ms and {directBytes:N0} B per frame running");
        Figures.Report($"start {ObjectCount} data-described animations in one frame, against the same tweens made directly", playedStart, "ms", directStart, Goal.AtMost(5));
        Figures.Report($"frame with {ObjectCount} data-described animations running, against the same tweens made directly", playedFrame, "ms", directFrame, Goal.AtMost(1));
        Figures.Report("data-described animation frame allocation", playedBytes, "B", directBytes, Goal.AtMost(0));
    }

    /// <summary>The five tweens of the description, made by hand.</summary>
    private static void Direct(SceneObject o)
    {
        var t = o.Transform;
        var c = t.GetChild(0);
        t.TweenScale(new Vector3(2f), Duration).SetEase(Ease.OutQuad);
        t.TweenLocalRotate(new Vector3(0, 0, 90), Duration).SetEase(Ease.InOutSine);
        // The end point is the description's (5, 5, 0) added to the start, so owner 27 goes from
        // (2, 1, 0) to (7, 6, 0). Owners have no parent, so Position can stand for the local
        // position.
        t.TweenLocalMove(t.Position + new Vector3(5, 5, 0), Duration).SetDelay(0.1f).SetEase(Ease.Linear);
        c.TweenScale(new Vector3(0.5f), Duration).SetEase(Ease.OutCubic);
        c.TweenRotate(new Vector3(0, 0, -45), Duration).SetEase(Ease.OutBack);
    }

    private static (double StartMs, double FrameMs, long BytesPerFrame) Measure(Action<SceneObject[]> start)
    {
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        Tweening.Clear();
        var owners = new SceneObject[ObjectCount];
        for (int i = 0; i < ObjectCount; i++)
        {
            owners[i] = new SceneObject("owner" + i);
            owners[i].Transform.Position = new Vector3(i % 25, i / 25, 0);
            // The name has to match childPath in the description, and this has to be the first
            // child, because Direct takes GetChild(0).
            new SceneObject("C").Transform.SetParent(owners[i].Transform, false);
        }
        Step(clock);

        // Starting cost: every object starts in one frame; the tweens are killed between rounds.
        start(owners);
        // The start just above is a rehearsal outside the timing, followed by the same step, kill
        // and step as a timed round.
        Step(clock);
        Tweening.KillAll();
        Step(clock);
        double startMs = 0;
        for (int round = 0; round < Starts; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            start(owners);
            // Only the start call is timed. The step and the kill come after the elapsed time is
            // added, so a round neither pays for them nor begins with the previous round's tweens.
            startMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Step(clock);
            Tweening.KillAll();
            Step(clock);
        }
        startMs /= Starts;

        // This last start is not killed, so its tweens run through the warm-up and the measured
        // frames.
        start(owners);
        for (int i = 0; i < WarmFrames; i++) Step(clock);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long begin = Stopwatch.GetTimestamp();
        for (int i = 0; i < MeasuredFrames; i++) Step(clock);
        double frameMs = Stopwatch.GetElapsedTime(begin).TotalMilliseconds / MeasuredFrames;
        // Counts this thread's allocations only, and the integer division drops the remainder: 299
        // bytes over 300 frames reports 0.
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / MeasuredFrames;
        // Checked before Clear empties the count. With 500 objects at least 2500 tweens must still
        // be active, or the frame figures would describe less work than they claim.
        if (Tweening.ActiveCount < ObjectCount * 5)
            throw new InvalidOperationException($"only {Tweening.ActiveCount} tweens ran");
        Tweening.Clear();
        return (startMs, frameMs, bytes);
    }

    private static void Step(ManualClock clock)
    {
        clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }
}
