/*
 * Checks how a sequence places tweens, intervals and callbacks on one timeline, and how loops,
 * easing, killing and restarting act on that timeline. Each test builds a sequence around one
 * transform, steps frames of 0.25 s and compares sampled positions or the log with values worked
 * out by hand. Log entries carry the frame number, so an entry at the right place in the order but
 * in the wrong frame still fails. xUnit makes a new instance for each case, which gives each one
 * its own transform and empty log.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Tweens;

namespace Kv.Animation.Tests.TweenLibrary;

public sealed class SequenceTests : AnimationTest
{
    private readonly Transform box;

    public SequenceTests() => box = new SceneObject("box").Transform;
    private readonly List<string> log = new();

    /// <summary>
    /// Writes entries such as "b@2", the label followed by the frame in which the callback ran.
    /// </summary>
    private void Mark(string what) => log.Add($"{what}@{FrameClock.FrameCount}");

    [Fact]
    public void CallbacksAndItemsFireInOrderAtTheirFrames()
    {
        // Frames are 0.25 s: time 0 is frame 1, 0.5 frame 2, 1.0 frame 4, 1.25 frame 5.
        var s = Tweening.Sequence()
            .AppendCallback(() => Mark("a"))
            .Append(box.TweenLocalMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear)
                .OnStart(() => Mark("move-start")).OnComplete(() => Mark("move-done")))
            .InsertCallback(0.5f, () => Mark("b"))
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("c"))
            .Join(box.TweenScale(2f, 0.25f).SetEase(Ease.Linear).OnComplete(() => Mark("scale-done")))
            .OnComplete(() => Mark("end"));
        // The move (0.5), the interval (0.5) and the joined scale (0.25) add up to 1.25. Callbacks
        // take no time, and the one inserted at 0.5 lies inside the timeline, so it does not
        // lengthen it.
        Assert.Equal(1.25f, s.Duration, 4);
        Frames(6);
        // At 0.5 s the move completes before the callback inserted at the same instant runs, and
        // at 1.25 s the last item completes before the sequence does. The sixth frame shows that
        // nothing fires again afterwards.
        Assert.Equal(["a@1", "move-start@1", "move-done@2", "b@2", "c@4", "scale-done@5", "end@5"], log);
        Assert.Equal(new Vector3(1, 0, 0), box.LocalPosition);
        Assert.Equal(new Vector3(2), box.LocalScale);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void ItemsStartFromWhereThePreviousOneLeft()
    {
        Tweening.Sequence()
            .Append(box.TweenLocalMove(new Vector3(1, 0, 0), 0.25f).SetRelative().SetEase(Ease.Linear))
            .Append(box.TweenLocalMove(new Vector3(0, 1, 0), 0.25f).SetRelative().SetEase(Ease.Linear));
        // Set after building but before the first frame: an item reads its start value when it
        // begins to play, not when it is appended. The first move goes from (5, 5) to (6, 5), the
        // second from there to (6, 6).
        box.LocalPosition = new Vector3(5, 5, 0);
        Frames(3);
        Assert.Equal(new Vector3(6, 6, 0), box.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KillingASequenceWithOrWithoutCompletion(bool complete)
    {
        var s = Tweening.Sequence()
            .Append(box.TweenLocalMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear))
            .AppendCallback(() => Mark("late"))
            .OnComplete(() => Mark("end"));
        // A quarter of the four-unit move is played, so x is 1 when the kill comes.
        Frame();
        s.Kill(complete);
        // Enough time for the whole move, so a sequence that survived the kill would change x or
        // the log.
        Frames(4);
        if (complete)
        {
            // Completing plays the rest of the timeline at once, skipped callbacks included, so
            // both entries carry frame 1, the frame of the kill.
            Assert.Equal(["late@1", "end@1"], log);
            Assert.Equal(4f, box.LocalPosition.X, 4);
        }
        else
        {
            Assert.Empty(log);
            Assert.Equal(1f, box.LocalPosition.X, 4);
        }
        Assert.Equal(0, Tweening.ActiveCount);
    }

    [Fact]
    public void KillingTheTargetsTweensReachesItsSequenceAndLoopsReplayCallbacks()
    {
        var s = Tweening.Sequence()
            .AppendCallback(() => Mark("round"))
            .Append(box.TweenLocalMove(new Vector3(1, 0, 0), 0.5f).SetRelative())
            .SetLoops(3);
        // Rounds of 0.5 s: each new round begins at the instant the last one ends.
        Frames(4);
        Assert.Equal(["round@1", "round@2", "round@4"], log);
        // The sequence has no target of its own and is found through the move inside it. It counts
        // once, not once more for the nested move. Only 1.0 s of its 1.5 s has played, so it is
        // still running here.
        Assert.Equal(1, box.KillTweens());
        Assert.False(s.IsActive);
    }

    [Fact]
    public void YoyoSequencesPlayTheirTimelineBack()
    {
        var s = Tweening.Sequence()
            .Append(box.TweenLocalMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => Mark("mid"))
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => Mark("end"));
        var xs = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Frame();
            xs.Add(box.LocalPosition.X);
        }
        // The second round runs from 1 back to 0 instead of starting again at 0.
        Assert.Equal([0.5f, 1f, 0.5f, 0f], xs);
        // The callback at 0.25 s is passed in both directions: forwards in frame 1, and backwards
        // at 0.75 s, which is frame 3. The sequence completes once, after both rounds.
        Assert.Equal(["mid@1", "mid@3", "end@4"], log);
        Assert.False(s.IsActive);
    }

    [Theory]
    [InlineData(Ease.InQuad, 0.25f)] // t²
    [InlineData(Ease.OutCubic, 0.875f)] // 1 - (1 - t)³
    [InlineData(Ease.InSine, 0.29289322f)] // 1 - cos(t π / 2)
    public void TheEaseShapesTheSequencesOwnTime(Ease ease, float easedHalf)
    {
        // Two linear half-second moves: x first, then y; the timeline stands at easedHalf seconds.
        var s = Tweening.Sequence()
            .Append(box.TweenLocalMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Append(box.TweenLocalMove(new Vector3(1, 1, 0), 0.5f).SetEase(Ease.Linear))
            .SetEase(ease);
        // Half of the one-second timeline has elapsed, and the ease turns that into easedHalf.
        Frames(2);
        // Each move covers half a second of eased time. With OutCubic, 0.875 means that x is
        // finished at 1 and y stands at (0.875 - 0.5) / 0.5 = 0.75; with InQuad, 0.25 means x is
        // 0.5 and y has not begun.
        Assert.Equal(MathF.Min(1f, easedHalf / 0.5f), box.LocalPosition.X, 4);
        Assert.Equal(MathF.Max(0f, (easedHalf - 0.5f) / 0.5f), box.LocalPosition.Y, 4);
        Frames(2);
        Assert.Equal(new Vector3(1, 1, 0), box.LocalPosition);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void IncrementalLoopsAddEachRoundsChangeOnTopOfTheLast()
    {
        // The end values are absolute, yet the second round shifts them by what the first one
        // changed: (1, 2, 0) in position and 30 degrees in rotation. Auto-kill is off so that the
        // finished sequence can still be asked for its state and restarted.
        var s = Tweening.Sequence()
            .Append(box.TweenLocalMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Join(box.TweenLocalRotate(new Vector3(0, 0, 30), 0.5f).SetEase(Ease.Linear))
            .Append(box.TweenLocalMove(new Vector3(1, 2, 0), 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Incremental)
            .SetAutoKill(false);
        var seen = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            Frame();
            seen.Add(box.LocalPosition);
        }
        Assert.Equal([new(0.5f, 0, 0), new(1, 0, 0), new(1, 1, 0), new(1, 2, 0), new(1.5f, 2, 0), new(2, 2, 0), new(2, 3, 0), new(2, 4, 0)], seen);
        Assert.Equal(60f, box.LocalEulerAngles.Z, 2);
        Assert.True(s.IsComplete);
        // A restart goes back to where the first round began.
        s.Restart();
        // The restart puts the start values back at once, without waiting for a frame.
        Assert.Equal(Vector3.Zero, box.LocalPosition);
        Assert.Equal(0f, box.LocalEulerAngles.Z, 2);
    }

    [Theory]
    // Restarting rounds inside incremental ones go back to where the incremental round began...
    [InlineData(LoopType.Restart, LoopType.Incremental, new[] { 0.5f, 0f, 0.5f, 1f, 1.5f, 1f, 1.5f, 2f })]
    // ...and incremental rounds inside restarting ones start again from the very first start.
    [InlineData(LoopType.Incremental, LoopType.Restart, new[] { 0.5f, 1f, 1.5f, 0f, 0.5f, 1f, 1.5f, 2f })]
    public void NestedIncrementalAndRestartingLoops(LoopType innerLoops, LoopType outerLoops, float[] expected)
    {
        var inner = Tweening.Sequence()
            .Append(box.TweenLocalMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, innerLoops);
        Tweening.Sequence().Append(inner).SetLoops(2, outerLoops);
        var xs = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            Frame();
            xs.Add(box.LocalPosition.X);
        }
        // Inner rounds last 0.5 s and outer ones 1 s, so frame 2 shows an inner boundary and frame
        // 4 the outer one. An outer restart shows 0 in frame 4, while an outer incremental round
        // carries on from 1. Frame 8 shows the end value, as no round follows.
        Assert.Equal(expected, xs);
    }

    [Fact]
    public void DelayedCallRunsOnceAfterItsDelay()
    {
        Tweening.DelayedCall(0.5f, () => Mark("call"));
        // One frame more than the delay needs, to show that the call is not repeated.
        Frames(3);
        Assert.Equal(["call@2"], log);
    }
}
