/*
 * Checks the string-keyed tween package on one scene object by building argument tables with
 * PathTween.Hash, stepping frames of 0.25 s and comparing the transform with values worked out by
 * hand. xUnit builds a new instance for each test case, so the object and its listener start
 * fresh. The listener is called by method name and records the frame number, which pins down
 * timing as well as order.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Tweens;
using Kv.Tweens.Paths;

namespace Kv.Animation.Tests.TweenLibrary;

public sealed class PathTweenTests : AnimationTest
{
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Calls = new();
        public void OnStart(object? target) => Calls.Add($"start:{(target as SceneObject)?.Name}@{FrameClock.FrameCount}");
        public void OnComplete(object? target) => Calls.Add($"complete:{(target as SceneObject)?.Name}@{FrameClock.FrameCount}");
    }

    private readonly SceneObject die;
    private readonly Listener listener;

    public PathTweenTests()
    {
        die = new SceneObject("die");
        listener = die.AddComponent<Listener>();
    }

    [Fact]
    public void MovesThroughACopyOfThePathWithNamedArgumentsAndCallsBack()
    {
        var points = new List<Vector3> { new(0, 2, 0), new(2, 2, 0) };
        PathTween.MoveTo(die, PathTween.Hash(
            PathTweenArgs.EaseType, "linear",
            PathTweenArgs.Time, 1.0, // scripts pass doubles
            PathTweenArgs.Delay, 0.25,
            PathTweenArgs.Path, points.ToArray(),
            PathTweenArgs.IsLocal, true,
            PathTweenArgs.PathType, "linear",
            PathTweenArgs.OnStart, "OnStart", PathTweenArgs.OnStartTarget, die, PathTweenArgs.OnStartParams, die,
            PathTweenArgs.OnComplete, "OnComplete", PathTweenArgs.OnCompleteTarget, die, PathTweenArgs.OnCompleteParams, die));
        points.Add(new Vector3(9, 9, 9)); // later changes of the caller's list do not reach the move
        Frames(3); // 0.25 s delay, then half of the four-unit path
        // The path begins at the object's own place, the origin, so it is 2 + 2 units long and its
        // half-way mark is the first point.
        Assert.Equal(new Vector3(0, 2, 0), die.Transform.LocalPosition);
        Frames(2);
        Assert.Equal(new Vector3(2, 2, 0), die.Transform.LocalPosition);
        Frame();
        // Frame 1 uses up the delay and reports the start; the 1.0 s of movement then ends in
        // frame 5.
        Assert.Equal(["start:die@1", "complete:die@5"], listener.Calls);
        Assert.Equal(0, PathTween.Count(die));
    }

    [Fact]
    public void RotateAddTurnsByTheAmountOnTopOfTheCurrentRotation()
    {
        die.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        PathTween.RotateAdd(die, PathTween.Hash("time", 0.5f, "islocal", true, "amount", new Vector3(0, 0, 45), "easetype", "easeOutQuad"));
        Frames(2);
        // 30 + 45 = 75. Both frames together last the full 0.5 s, so the ease no longer affects
        // the value.
        Assert.Equal(75f, die.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void StopEndsOnlyThePackagesTweensAndTheLibraryKillLeavesThem()
    {
        PathTween.MoveTo(die, PathTween.Hash("position", new Vector3(4, 0, 0), "time", 1f));
        die.Transform.TweenScale(2f, 1f);
        // The count of 1 is the scale tween alone; the move stays until Stop is called for the
        // scene object.
        Assert.Equal(1, Tweening.Kill(die.Transform));
        Assert.Equal(1, PathTween.Count(die));
        Assert.Equal(1, PathTween.Stop(die));
        Frames(2);
        // No frame ran before Stop, so a surviving move would show here as a position off zero.
        Assert.Equal(Vector3.Zero, die.Transform.Position);
    }

    /// <summary>
    /// Letter case does not matter, and the leading "ease" may be left out.
    /// </summary>
    [Theory]
    [InlineData("easeInOutQuad", Ease.InOutQuad)]
    [InlineData("linear", Ease.Linear)]
    [InlineData("OutBounce", Ease.OutBounce)]
    [InlineData("easeinsine", Ease.InSine)]
    public void EaseNamesAreRead(string name, Ease expected)
    {
        Assert.True(PathEaseNames.TryParse(name, out var ease));
        Assert.Equal(expected, ease);
    }

    [Fact]
    public void BadArgumentsAreReportedAndStartNothing()
    {
        // Without a position or path there is nowhere to move, so no tween is returned and one
        // error is reported.
        Assert.Null(PathTween.MoveTo(die, PathTween.Hash("time", 1f)));
        var tween = PathTween.MoveTo(die, PathTween.Hash("position", Vector3.One, "easetype", "wobbly"));
        // An unknown ease name costs an error but not the tween, which falls back to InOutQuad.
        Assert.Equal(Ease.InOutQuad, tween!.Ease);
        Assert.Equal(2, Errors.Count);
        Assert.Throws<ArgumentException>(() => PathTween.Hash("time"));
    }
}
