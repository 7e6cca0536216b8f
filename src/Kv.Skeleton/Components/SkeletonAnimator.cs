using Kv.Engine;

namespace Kv.Skeleton;

/// <summary>
/// The skeleton animation component: a skeleton renderer that also plays animations on tracks,
/// stepping on the frame clock (scaled, or real time with <see cref="UseUnscaledTime"/>) and
/// posing the skeleton before it is drawn.
/// </summary>
public class SkeletonAnimator : SkeletonRenderer
{
    /// <summary>Played looping (or once, see <see cref="InitialLoop"/>) on track 0 when the data is set.</summary>
    public string? InitialAnimation;
    public bool InitialLoop = true;

    /// <summary>Speed of this skeleton's animation.</summary>
    public float TimeScale = 1f;

    /// <summary>True steps on real time, so it plays while the game's time scale is 0.</summary>
    public bool UseUnscaledTime;

    /// <summary>Default mix (seconds) between animations of the state made at initialisation.</summary>
    public float DefaultMix;

    public MotionState? State { get; private set; }

    /// <summary>Raised after every step, once the skeleton is posed.</summary>
    public event Action<SkeletonAnimator>? Updated;

    /// <summary>Name of the animation on track 0; null when nothing (or the empty animation) plays.
    /// Setting it plays that animation looping on track 0 unless it already plays there.</summary>
    public string? AnimationName
    {
        get => GetCurrentAnimationName(0);
        set
        {
            if (State is null) return;
            if (string.IsNullOrEmpty(value)) { State.ClearTrack(0); return; }
            if (GetCurrentAnimationName(0) == value) return;
            State.SetAnimation(0, value, true);
        }
    }

    public string? GetCurrentAnimationName(int trackIndex)
    {
        var entry = State?.GetCurrent(trackIndex);
        return entry is null || entry.IsEmptyAnimation ? null : entry.Animation.Name;
    }

    public override void Initialize(bool overwrite)
    {
        if (!overwrite && Skeleton is not null) return;
        base.Initialize(overwrite);
        if (SkeletonData is null) { State = null; return; }
        State = new MotionState(new MotionStateData(SkeletonData) { DefaultMix = DefaultMix });
        if (!string.IsNullOrEmpty(InitialAnimation) && SkeletonData.FindAnimation(InitialAnimation) is not null)
        {
            State.SetAnimation(0, InitialAnimation, InitialLoop);
            Pose();
        }
    }

    /// <summary>Advances the animation by delta seconds and poses the skeleton.</summary>
    public void Step(float delta)
    {
        if (State is null || Skeleton is null) return;
        using (FrameProfiler.SkeletonMarker.Auto())
        {
            State.Update(delta * TimeScale);
            Pose();
        }
        Updated?.Invoke(this);
    }

    protected override void Update() => Step(UseUnscaledTime ? FrameClock.UnscaledDeltaTime : FrameClock.DeltaTime);

    private void Pose()
    {
        State!.Apply(Skeleton!);
        Skeleton!.UpdateWorldTransform();
    }
}
