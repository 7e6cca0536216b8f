/*
 * Checks single tweens: their timing, loops, killing and callbacks, and the particular kinds for
 * rotation, jumps, paths, shakes, materials, widgets and plain values. A test creates a tween,
 * steps the frame clock (0.25 s a frame unless a length is given) and compares the target with a
 * value worked out by hand. Linear easing is set where a value in mid-course is compared exactly,
 * since progress then equals elapsed time divided by duration. Each test case gets a new instance
 * and so a new transform.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;
using Kv.Tweens;

namespace Kv.Animation.Tests.TweenLibrary;

public sealed class TweenTests : AnimationTest
{
    private readonly Transform box;

    public TweenTests() => box = new SceneObject("box").Transform;

    [Fact]
    public void MoveStepsOnTheFrameClockAfterItsDelayFromWhereTheTargetIsThen()
    {
        var tween = box.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        box.LocalPosition = new Vector3(2, 0, 0); // before the tween starts: it starts from here
        Frame(); // made between frames: the first frame already advances it (0.25 of the delay)
        Frame(); // delay done, nothing played yet
        Assert.Equal(2f, box.LocalPosition.X, 4);
        // The delay of 0.5 s is used up exactly here, so the tween counts as started although its
        // value has not moved.
        Assert.True(tween.HasStarted);
        Frame();
        // The end is absolute, so the way is 10 - 2 = 8 units in four frames: 2 + 2 = 4 after the
        // first of them.
        Assert.Equal(4f, box.LocalPosition.X, 4);
        Frames(3);
        Assert.Equal(10f, box.LocalPosition.X, 4);
        Assert.False(tween.IsActive); // completed tweens are killed
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScaleAndScaledOnesStop()
    {
        var scaled = new SceneObject("scaled").Transform;
        box.TweenLocalMove(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear).SetUnscaled();
        scaled.TweenLocalMove(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        // Scaled time stands still from here on, while the unscaled tween still gets 0.25 s a
        // frame and is half-way after two.
        FrameClock.TimeScale = 0f;
        Frames(2);
        Assert.Equal(0.5f, box.LocalPosition.X, 4);
        Assert.Equal(0f, scaled.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f })]
    public void LoopsRestartGoBackOrCarryOn(LoopType type, float[] expected)
    {
        // Restart shows the start value at the instant a new round begins.
        var completes = 0;
        // Two rounds of two frames each. The callback belongs to the whole tween and not to a
        // round, so it is counted once.
        box.TweenLocalMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => completes++);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Frame();
            // Frames 2 and 4 are the telling ones: both end a round, but only after frame 2 does
            // another follow. That is why Restart shows 0 in frame 2 and the end value 1 in frame
            // 4.
            seen.Add(box.LocalPosition.X);
        }
        if (type == LoopType.Restart) expected = [0.5f, 0f, 0.5f, 1f];
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], seen[i], 4);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void RelativeEndIsAnOffsetFromTheStart()
    {
        box.LocalPosition = new Vector3(5, 5, 0);
        box.TweenLocalMove(new Vector3(0, -2, 0), 0.5f).SetRelative().SetEase(Ease.Linear);
        Frames(2);
        // The given vector is added to the start: 5 - 2 = 3 in y, with x unchanged.
        Assert.Equal(new Vector3(5, 3, 0), box.LocalPosition);
    }

    [Theory]
    [InlineData(true, 10f, 1)]
    [InlineData(false, 2.5f, 0)]
    public void KillWithOrWithoutCompletion(bool complete, float expectedX, int expectedCompletes)
    {
        int completes = 0, kills = 0;
        var tween = box.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => completes++).OnKill(() => kills++);
        Frame();
        // After one of four frames x is 2.5. Killing with completion jumps to 10 and runs the
        // completion callback; killing without it leaves x where it is.
        tween.Kill(complete);
        // A full second more, in which a tween that was still alive would move x or run a callback
        // again.
        Frames(4);
        Assert.Equal(expectedX, box.LocalPosition.X, 4);
        Assert.Equal(expectedCompletes, completes);
        // The kill callback runs once in both cases, with or without completion.
        Assert.Equal(1, kills);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweens()
    {
        var other = new SceneObject("other").Transform;
        box.TweenLocalMove(Vector3.One, 1f);
        box.TweenScale(2f, 1f);
        other.TweenLocalMove(Vector3.One, 1f);
        // Both tweens of this transform are counted, whatever property they drive, and the other
        // transform's tween goes on.
        Assert.Equal(2, box.KillTweens());
        Assert.Equal(1, Tweening.ActiveCount);
        Assert.True(Tweening.IsTweening(other));
        Assert.False(Tweening.IsTweening(box));
    }

    [Fact]
    public void CallbacksRunInOrderAndATweenOfADestroyedTargetEndsQuietly()
    {
        var log = new List<string>();
        box.TweenLocalMove(Vector3.One, 0.5f)
            .OnStart(() => log.Add($"start@{FrameClock.FrameCount}"))
            .OnUpdate(() => log.Add($"update@{FrameClock.FrameCount}"))
            .OnComplete(() => log.Add($"complete@{FrameClock.FrameCount}"));
        var doomed = new SceneObject("doomed").Transform;
        var orphan = doomed.TweenLocalMove(Vector3.One, 1f).OnComplete(() => log.Add("orphan"));
        // Destroyed before the first frame, so the runner meets a tween whose target is already
        // gone.
        EngineObject.Destroy(doomed.SceneObject);
        Frames(3);
        // The update of the last frame comes before the completion, and the third frame adds
        // nothing. The orphan's completion callback is missing too: its tween ends without
        // completing or reporting an error.
        Assert.Equal(["start@1", "update@1", "update@2", "complete@2"], log);
        Assert.False(orphan.IsActive);
        Assert.Empty(Errors);
    }

    [Fact]
    public void RotateModesTakeTheirOwnWay()
    {
        box.TweenLocalRotate(new Vector3(0, 0, 270), 1f, RotateMode.Fast).SetEase(Ease.Linear);
        var spin = new SceneObject("spin").Transform;
        spin.TweenLocalRotate(new Vector3(0, 0, 270), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        var add = new SceneObject("add").Transform;
        add.LocalEulerAngles = new Vector3(0, 0, 10);
        add.TweenLocalRotate(new Vector3(0, 0, 20), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        // Half of each turn. The short way gives -45, which reads as 315; adding to the start
        // gives 10 + 20 / 2 = 20.
        Frames(2);
        // Fast takes the short way (-90 degrees), beyond-360 counts up through 135.
        Assert.Equal(315f, box.LocalEulerAngles.Z, 2);
        Assert.Equal(135f, spin.LocalEulerAngles.Z, 2);
        Assert.Equal(20f, add.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void JumpLandsOnItsEndAndPeaksAtItsPower()
    {
        box.TweenJump(new Vector3(4, 0, 0), 2f, 1, 1f).SetEase(Ease.Linear);
        Frames(2);
        // A single jump peaks half-way, where the height equals the power of 2 and x has covered 2
        // of its 4 units.
        Assert.Equal(new Vector3(2, 2, 0), box.Position);
        Frames(2);
        Assert.Equal(new Vector3(4, 0, 0), box.Position);
    }

    [Fact]
    public void LocalPathIsWalkedAtConstantSpeed()
    {
        // The legs are 1 and 3 units long, counted from the transform's place at the origin. At
        // constant speed each frame covers one unit, so the corner is reached after one frame and
        // not at half time.
        var path = new[] { new Vector3(1, 0, 0), new Vector3(1, 3, 0) };
        var tween = box.TweenLocalPath(path, 1f, PathType.Linear, PathMode.Full3D, 10).SetEase(Ease.Linear);
        Frame(); // a quarter of the four-unit length: on the first leg
        Assert.Equal(new Vector3(1, 0, 0), box.LocalPosition);
        Frame();
        Assert.Equal(new Vector3(1, 1, 0), box.LocalPosition);
        Frames(2);
        Assert.Equal(new Vector3(1, 3, 0), box.LocalPosition);
        // The start position is counted along with the two given points.
        Assert.Equal(3, tween.Geometry!.PointCount);
    }

    [Fact]
    public void PunchAndShakeEndWhereTheyStarted()
    {
        box.LocalPosition = new Vector3(1, 2, 3);
        box.TweenPunchPosition(new Vector3(0, 1, 0), 0.5f);
        var camera = new SceneObject("camera").Transform;
        // Only the y strength is set, so x and z have to stay exactly 0 during the shake.
        camera.TweenShakePosition(0.5f, new Vector3(0, 0.1f, 0), 10, 90f, fadeOut: true);
        Frame();
        // Half-way both are off their start; the shake only along the axis it was given.
        Assert.NotEqual(new Vector3(1, 2, 3), box.LocalPosition);
        Assert.NotEqual(0f, camera.LocalPosition.Y);
        Assert.Equal(0f, camera.LocalPosition.X);
        Assert.Equal(0f, camera.LocalPosition.Z);
        Frame();
        // Compared without a tolerance: the last frame must give back the start value itself, not
        // one close to it.
        Assert.Equal(new Vector3(1, 2, 3), box.LocalPosition);
        Assert.Equal(Vector3.Zero, camera.LocalPosition);
    }

    [Fact]
    public void ShakesWithOneSeedShakeAlikeAndUnseededOnesDoNot()
    {
        // Samples six heights within a one-second shake that does not fade, so all of them fall
        // while it is running. Each call uses its own camera starting at zero, which leaves the
        // seed as the only difference between two runs.
        List<float> Shake(int? seed)
        {
            var camera = new SceneObject("camera").Transform;
            var shake = camera.TweenShakePosition(1f, new Vector3(0, 0.1f, 0), 10, 90f, fadeOut: false);
            // With null no seed is set, and two such runs must then differ.
            if (seed is { } s) shake.SetSeed(s);
            var heights = new List<float>();
            for (int i = 0; i < 6; i++) { Frame(0.1); heights.Add(camera.LocalPosition.Y); }
            return heights;
        }
        Assert.Equal(Shake(5), Shake(5));
        Assert.NotEqual(Shake(5), Shake(6));
        Assert.NotEqual(Shake(null), Shake(null));
    }

    [Fact]
    public void MaterialColourAndFadeAndValueTweens()
    {
        var material = new Material();
        material.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        float value = 0f;
        // Reads and writes a plain variable through the two delegates: a quarter of the way from 0
        // to 8 is 2.
        Tweening.To(() => value, v => value = v, 8f, 1f).SetEase(Ease.Linear);
        Frame();
        Assert.Equal(0.5f, material.Color.A, 4);
        Assert.Equal(2f, value, 4);
        Frame();
        Assert.Equal(0f, material.Color.A, 4);
        // The fade drives alpha alone, so red keeps its value.
        Assert.Equal(1f, material.Color.R);
    }

    [Fact]
    public void WidgetAlphaAndColourFade()
    {
        var widget = new SceneObject("label").AddComponent<UIWidget>();
        // From 1 to 0.2 the half-way value is 0.6.
        widget.TweenFade(0.2f, 0.5f).SetEase(Ease.Linear);
        Frame();
        Assert.Equal(0.6f, widget.alpha, 4);
        Frame();
        Assert.Equal(0.2f, widget.alpha, 4);
        // Alpha is part of the tweened colour, so this end value sets it along with the other
        // channels. The duration is one frame, so the end is reached in the next one.
        widget.TweenColor(new Color(0, 1, 0, 1), 0.25f).SetEase(Ease.Linear);
        Frame();
        Assert.Equal(new Color(0, 1, 0, 1), widget.color);
    }
}
