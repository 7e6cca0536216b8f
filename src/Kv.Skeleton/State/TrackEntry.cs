namespace Kv.Skeleton;

/// <summary>
/// One animation playing (or queued) on a track. Its events: Start when it becomes current,
/// Interrupt when another replaces it, Complete each time it reaches its end time (every round
/// when looping), End when it leaves the track, Event for its event keys.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, Motion animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        AnimationEnd = animation.Duration;
    }

    public int TrackIndex { get; }
    public Motion Animation { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds of track time this entry waits before it starts (for queued entries, measured
    /// from the previous entry's start).</summary>
    public float Delay { get; set; }

    /// <summary>Seconds this entry has played (scaled by its time scale).</summary>
    public float TrackTime { get; set; }

    /// <summary>The animation time at which a round ends (its duration).</summary>
    public float AnimationEnd { get; set; }

    /// <summary>Seconds over which the entry fades in over the previous one.</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds of the mix done so far.</summary>
    public float MixTime { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>How strongly this track's pose covers the tracks below it (0..1).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The entry queued after this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The entry being faded out under this one, while mixing.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    internal float LastTime { get; set; } = -1f;
    internal int CompletedRounds { get; set; }
    internal bool Started { get; set; }

    public bool IsEmptyAnimation => Animation.IsEmpty;

    /// <summary>True once a non-looping entry reached its end time.</summary>
    public bool IsComplete => !Loop && TrackTime >= AnimationEnd;

    /// <summary>The animation's time: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            if (AnimationEnd <= 0f) return 0f;
            if (Loop) return TrackTime % AnimationEnd;
            return MathF.Min(TrackTime, AnimationEnd);
        }
    }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Interrupt;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseInterrupt() => Interrupt?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => Animation.Name;
}
