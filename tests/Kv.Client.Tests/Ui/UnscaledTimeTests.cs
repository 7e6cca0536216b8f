/*
 * Checks that animations, waits and particle systems keep to real time while FrameClock.TimeScale
 * is zero. The animation tests share Player, which builds a one-second slide of localPosition.x
 * from 0 to 100, so a position reads directly as a percentage of the clip. A test runs one frame
 * after building its objects, sets the time scale where it needs to, then steps with Frames.
 * Thirty frames make one second, which is where the expected positions and counts come from.
 */
using System.Collections;
using Kv.Client.Ui;
using Kv.Engine;

namespace Kv.Client.Tests.Ui;

[Collection(Net.NetTestCollection.Name)]
public sealed class UnscaledTimeTests : UiTest
{
    /// <summary>
    /// The tuple gives both components on one object: player starts the clip, legacy holds the
    /// state whose Enabled flag the tests read.
    /// </summary>
    private (KvTimeScaleIndependentAnimation Player, Animation Legacy, SceneObject Go) Player(WrapMode wrap = WrapMode.Once)
    {
        var go = new SceneObject("Anim");
        var clip = new AnimationClip("slide") { WrapMode = wrap };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 100));
        var legacy = go.AddComponent<Animation>();
        // Without automatic play the slide moves only from the moment a test plays it, so frame
        // counts start at a known point.
        legacy.PlayAutomatically = false;
        legacy.AddClip(clip, "slide");
        var player = go.AddComponent<KvTimeScaleIndependentAnimation>();
        return (player, legacy, go);
    }

    [Fact]
    public void A_state_finishes_after_one_real_second_at_time_scale_zero_and_completes_once()
    {
        var (player, legacy, go) = Player();
        Frame();
        FrameClock.TimeScale = 0f;
        int done = 0;
        player.Play("slide", () => done++);
        Frames(15);
        // Fifteen of thirty frames are half the clip: 0.5 * 100 = 50, compared after rounding to
        // whole units.
        Assert.Equal(50f, go.Transform.LocalPosition.X, 0);
        Assert.Equal(0, done);
        // 15 + 16 = 31 frames, one more than the clip needs, so a small rounding error in the
        // summed deltas cannot leave it short of its end.
        Frames(16);
        Assert.Equal(1, done);
        Assert.Equal(100f, go.Transform.LocalPosition.X, 0);
        Assert.True(legacy.GetState("slide")!.Enabled, "stays at its end");
        Frames(30);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Reverse_play_runs_back_to_the_start_and_disables_the_state()
    {
        var (player, legacy, go) = Player();
        Frame();
        FrameClock.TimeScale = 0f;
        int done = 0;
        player.PlayReverse("slide", () => done++);
        Frames(8);
        // Eight frames back from the end: 100 - 8 / 30 * 100 is about 73.
        Assert.InRange(go.Transform.LocalPosition.X, 70f, 80f);
        Frames(25);
        Assert.Equal(1, done);
        Assert.False(legacy.GetState("slide")!.Enabled);
    }

    [Fact]
    public void A_looping_state_restarts_and_never_completes()
    {
        var (player, _, _) = Player(WrapMode.Loop);
        Frame();
        FrameClock.TimeScale = 0f;
        int done = 0;
        player.Play("slide", () => done++);
        // A hundred frames cover more than three passes of the clip, so a callback on any restart
        // would show up in done.
        Frames(100);
        Assert.Equal(0, done);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void A_long_pause_jumps_to_the_end_unless_the_time_base_was_reset()
    {
        // Both players see the same 60-second jump of the clock. For a it counts as elapsed time
        // and exceeds the one-second clip; for b the time base is reset before the next frame, so
        // the jump is dropped.
        var (a, _, _) = Player();
        var (b, _, _) = Player();
        Frame();
        int doneA = 0, doneB = 0;
        a.Play("slide", () => doneA++);
        b.Play("slide", () => doneB++);
        Frame();
        Clock.Advance(60);
        b.ResetDataTime();
        Frame();
        Assert.Equal(1, doneA);
        Assert.Equal(0, doneB);
    }

    [Fact]
    public void Paused_with_the_game_nothing_advances_and_a_wait_never_ends()
    {
        var (player, _, go) = Player();
        // The flag alone is set and the time scale is left as it was; two seconds of frames still
        // move neither the slide nor the half-second wait.
        player.pauseWhenGameIsPaused = true;
        Frame();
        player.Play("slide");
        bool waited = false;
        IEnumerator Wait()
        {
            yield return player.TimeScaleIndependentWaitForSeconds(0.5f);
            waited = true;
        }
        player.StartTask(Wait());
        Frames(60);
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        Assert.False(waited);
    }

    [Fact]
    public void A_wait_counts_real_time_at_time_scale_zero_and_keeps_the_last_delta_while_disabled()
    {
        var (player, _, _) = Player();
        Frame();
        FrameClock.TimeScale = 0f;
        int frames = 0;
        bool waited = false;
        IEnumerator Wait()
        {
            var w = player.TimeScaleIndependentWaitForSeconds(0.5f);
            while (w.MoveNext())
            {
                frames++;
                yield return w.Current;
            }
            waited = true;
        }
        // Started detached rather than through player.StartTask, so the loop goes on after the
        // player is disabled.
        FrameTask.StartDetached(Wait());
        Frames(5);
        player.Enabled = false;
        Frames(20);
        Assert.True(waited);
        // The wait needs about 0.5 * 30 = 15 moves. Ten of them fall after the player was
        // disabled, so they must reuse its last delta.
        Assert.InRange(frames, 14, 17);
        Assert.True(player.TimeScaleIndependentWaitForSeconds(0f).MoveNext() == false);
    }

    [Fact]
    public void Particles_run_on_real_time_at_time_scale_zero()
    {
        var go = new SceneObject("Fx");
        var ps = go.AddComponent<ParticleSystem>();
        // With the system's own unscaled setting off, progress at time scale zero has to come from
        // the component added below. That component sits on the parent alone, yet the child system
        // must advance too.
        ps.UseUnscaledTime = false;
        var child = new SceneObject("Sub");
        child.Transform.SetParent(go.Transform);
        var sub = child.AddComponent<ParticleSystem>();
        go.AddComponent<KvTimeScaleIndependentParticleSystem>();
        Frame();
        FrameClock.TimeScale = 0f;
        // The frame above has already moved both systems, so their times are compared as
        // differences from here.
        float t0 = ps.Time, s0 = sub.Time;
        Frames(30);
        Assert.Equal(t0 + 1f, ps.Time, 1);
        Assert.Equal(s0 + 1f, sub.Time, 1);
        Assert.True(ps.ParticleCount > 0);
    }
}
