/*
 * Runs clip, skeleton and particle work in turn and reads the profiler marker that belongs to
 * each. StartWork builds an object with one working component and returns the action that ends its
 * work. The test opens a recorder, starts the work, steps frames and expects a time above 0, then
 * calls the action and expects 0.
 */
using Kv.Engine;
using Kv.Skeleton;
using ClipPlayer = Kv.Engine.Animation;

namespace Kv.Animation.Tests;

/// <summary>Clip animation, skeleton and particle work shows under its profiler marker in the frame it ran,
/// and reads 0 in a frame where the system had nothing to do.</summary>
public sealed class PhaseMarkerTests : AnimationTest
{
    /// <summary>
    /// These names pick a branch both in the test's switch and in StartWork; a name that neither
    /// lists falls through to particles.
    /// </summary>
    public static TheoryData<string> Systems => new() { "clips", "skeleton", "particles" };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_system_times_its_frame_work_under_its_marker(string system)
    {
        var (category, marker) = system switch
        {
            "clips" => (ProfilerCategory.Animation, FrameProfiler.AnimationUpdate),
            "skeleton" => (ProfilerCategory.Animation, FrameProfiler.SkeletonUpdate),
            _ => (ProfilerCategory.Particles, FrameProfiler.ParticleUpdate),
        };
        using var recorder = FrameProfiler.StartRecorder(category, marker);
        var stop = StartWork(system);
        Frames(3, 1.0 / 30);
        Assert.True(recorder.LastValue > 0, $"{marker} read 0 while {system} had work");
        // The factor 1e6 turns the frame's milliseconds into the recorder's nanoseconds, and the
        // extra 1 leaves room for rounding.
        Assert.True(recorder.LastValue < FrameProfiler.LastFrameMilliseconds * 1e6 + 1, "a marker lies inside its frame");

        stop();
        Frames(2, 1.0 / 30);
        Assert.Equal(0, recorder.LastValue);
        Assert.Empty(Errors);
    }

    /// <summary>Starts the system's work; the returned action leaves it with nothing to do.</summary>
    private static Action StartWork(string system)
    {
        var obj = new SceneObject(system);
        switch (system)
        {
            case "clips":
                var clip = new AnimationClip("slide");
                // The curve runs for 10 s, so the clip is still moving after the 0.1 s the test
                // plays.
                clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 10f, 10f));
                var player = obj.AddComponent<ClipPlayer>();
                player.AddClip(clip, "slide");
                player.Play("slide");
                return player.Stop;
            case "skeleton":
                var animator = obj.AddComponent<SkeletonAnimator>();
                animator.InitialAnimation = "wave";
                animator.SetSkeletonData(SkeletonJson.ReadFile(FixturePath("sample.skeleton.json")));
                return () => animator.Enabled = false;
            default:
                var particles = obj.AddComponent<ParticleSystem>();
                particles.PlayOnAwake = false;
                particles.RateOverTime = 200f;
                particles.StartLifetime = new MinMaxCurve(5f, 5f);
                particles.Play();
                // Clearing matters: the particles live 5 s, so ending emission alone would leave
                // some to update in the frames that must read 0.
                return () => particles.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        }
    }
}
