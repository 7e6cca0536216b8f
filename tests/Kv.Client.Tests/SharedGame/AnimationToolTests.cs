/*
 * Runs AnimationTool.MoveUnclamped on a manual clock and compares a text log of its passes. The
 * constructor resets the engine loop, places two transforms and runs one frame; Step then advances
 * the clock and runs one frame at a time. Moving and the end handlers write to the same list, so
 * the assertions cover order as well as values.
 */
using System.Numerics;
using Kv.Client.SharedGame;
using Kv.Client.Tests.Net;
using Kv.Engine;

namespace Kv.Client.Tests.SharedGame;

[Collection(NetTestCollection.Name)]
public sealed class AnimationToolTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly List<string> calls = [];
    private readonly Transform from;
    private readonly Transform to;

    /// <summary>
    /// The loop is reset before the objects are created, so they belong to the loop that Step
    /// drives. A distance of 10 and a turn of 90 degrees make halfway read as 5.0 and 45.
    /// </summary>
    public AnimationToolTests()
    {
        EngineLoop.Reset(clock);
        from = new SceneObject("from").Transform;
        to = new SceneObject("to").Transform;
        from.Position = new Vector3(0, 0, 0);
        to.Position = new Vector3(10, 0, 0);
        to.Rotation = RotationMath.Euler(0, 90, 0);
        // Moves start inside the frame loop, after a frame of a quarter second.
        Step(0.25f);
    }

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void A_move_hands_each_pass_its_interpolated_pose_and_ends_exactly_at_the_target()
    {
        // The first pass, at time 0, runs inside the call itself.
        var task = AnimationTool.MoveUnclamped(from, to, 1f, Moving, () => calls.Add("end"));
        Assert.Equal(["0.00 (0.0,0.0,0.0) 0"], calls);
        // Four steps are enough; the limit of six ends the loop if the task never finishes.
        for (int i = 0; i < 6 && task.IsRunning; i++) Step(0.25f);
        Assert.Equal(["0.00 (0.0,0.0,0.0) 0", "0.25 (2.5,0.0,0.0) 22", "0.50 (5.0,0.0,0.0) 45", "0.75 (7.5,0.0,0.0) 68", "1.00 (10.0,0.0,0.0) 90", "end"], calls);
        Assert.False(task.IsRunning);
        Assert.NotNull(SceneObject.Find("AnimationTool"));
    }

    [Fact]
    public void No_time_a_stop_at_once_and_a_missing_transform_each_end_inside_the_call()
    {
        // A duration of zero skips the start pose and delivers the target at once.
        var task = AnimationTool.MoveUnclamped(from, to, 0f, Moving, () => calls.Add("end"));
        Assert.Equal(["0.00 (10.0,0.0,0.0) 90", "end"], calls);
        Assert.False(task.IsRunning);

        calls.Clear();
        int asked = 0;
        // A stop on the first question still reports the full duration, 5.00, with the target
        // pose.
        AnimationTool.MoveUnclamped(() => { asked++; return true; }, from, to, 5f, Moving, () => calls.Add("end"));
        Assert.Equal(["5.00 (10.0,0.0,0.0) 90", "end"], calls);
        Assert.Equal(1, asked);

        calls.Clear();
        using var log = new LogCapture();
        var gone = new SceneObject("gone").Transform;
        EngineObject.DestroyNow(gone.SceneObject);
        // A destroyed target gives no pose, but the end handler runs and one error is logged.
        AnimationTool.MoveUnclamped(from, gone, 1f, Moving, () => calls.Add("end"));
        Assert.Equal(["end"], calls);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_curve_beyond_one_overshoots_and_a_stopped_task_makes_no_further_call()
    {
        var overshoot = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        var task = AnimationTool.MoveUnclamped(from, to, 1f, Moving, () => calls.Add("end"), overshoot);
        Step(0.25f);
        Step(0.25f);
        Step(0.25f);
        // The curve gives 1.5 at 0.75 s, hence 15.0. The yaw is 124 and not 135 because the
        // quaternions are blended in a straight line and normalised, which does not turn evenly.
        Assert.Equal("0.75 (15.0,0.0,0.0) 124", calls[^1]);
        // Stop silences the end handler too: the four calls are the passes at 0, 0.25, 0.50 and
        // 0.75.
        task.Stop();
        Step(0.25f);
        Step(0.25f);
        Assert.Equal(4, calls.Count);

        // The stop handler is asked once per pass while time remains, and a stop still delivers the end pose.
        calls.Clear();
        int passes = 0;
        Step(0.3f);
        AnimationTool.MoveUnclamped(() => ++passes == 3, from, to, 10f, Moving, () => calls.Add("end"));
        Step(0.3f);
        Step(0.3f);
        Assert.Equal(["0.00 (0.0,0.0,0.0) 0", "0.30 (0.3,0.0,0.0) 2", "10.00 (10.0,0.0,0.0) 90", "end"], calls);
    }

    /// <summary>
    /// Invariant formatting keeps the decimal point the same on machines with other cultures.
    /// </summary>
    private void Moving(float time, Vector3 position, Quaternion rotation)
    {
        float yaw = RotationMath.ToEuler(rotation).Y;
        calls.Add(FormattableString.Invariant($"{time:0.00} ({position.X:0.0},{position.Y:0.0},{position.Z:0.0}) {MathF.Round(yaw):0}"));
    }

    private void Step(float seconds)
    {
        clock.Advance(seconds);
        EngineLoop.Step();
    }
}
