using Kv.Engine;

namespace Kv.Skeleton;

/// <summary>
/// Plays animations of a skeleton on numbered tracks; higher tracks lie over lower ones. Set
/// replaces what a track plays (mixing over the entry's mix duration), Add queues after the
/// current entry, the empty animation fades a track back to the setup pose. The state's own events
/// are raised for every entry, after the entry's own ones. Main thread only.
/// </summary>
public sealed class MotionState
{
    private readonly List<TrackEntry?> tracks = new();
    private readonly List<(TrackEntry Entry, int Kind, SkeletonEvent? Event)> queue = new(16);
    private Pose? before, from;
    private SkeletonInstance? poseOwner;
    private bool draining;

    public MotionState(MotionStateData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public MotionStateData Data { get; }

    /// <summary>Speed of every track.</summary>
    public float TimeScale { get; set; } = 1f;

    public IReadOnlyList<TrackEntry?> Tracks => tracks;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Interrupt;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < tracks.Count ? tracks[trackIndex] : null;

    /// <summary>Plays the named animation on the track at once, replacing what plays there.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        SetAnimation(trackIndex, Find(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, Motion animation, bool loop) => SetCore(trackIndex, animation, loop, null);

    private TrackEntry SetCore(int trackIndex, Motion animation, bool loop, float? mix)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(trackIndex);
        var current = GetCurrent(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop);
        if (current is not null)
        {
            DropQueued(current);
            entry.MixDuration = mix ?? Data.GetMix(current.Animation, animation);
        }
        Switch(trackIndex, current, entry);
        Drain();
        return entry;
    }

    /// <summary>Queues the animation after the last entry of the track. A delay above 0 starts it
    /// that many seconds after the previous entry started; 0 or less, at the previous entry's end
    /// time plus the delay. On an empty track it starts after the delay.</summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AddAnimation(trackIndex, Find(animationName), loop, delay);

    public TrackEntry AddAnimation(int trackIndex, Motion animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(trackIndex);
        var last = GetCurrent(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop);
        if (last is null)
        {
            entry.Delay = MathF.Max(0f, delay);
            Switch(trackIndex, null, entry);
            Drain();
            return entry;
        }
        while (last.Next is not null) last = last.Next;
        entry.MixDuration = Data.GetMix(last.Animation, animation);
        entry.Delay = delay > 0f ? delay : MathF.Max(0f, last.AnimationEnd + delay);
        last.Next = entry;
        return entry;
    }

    /// <summary>Fades the track to the setup pose over mixDuration seconds.</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        return SetCore(trackIndex, Motion.Empty, false, MathF.Max(0f, mixDuration));
    }

    public TrackEntry AddEmptyAnimation(int trackIndex, float mixDuration, float delay)
    {
        var entry = AddAnimation(trackIndex, Motion.Empty, false, delay);
        entry.MixDuration = MathF.Max(0f, mixDuration);
        return entry;
    }

    /// <summary>Stops the track at once (the pose stays as it was last applied).</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current is null) return;
        DropQueued(current);
        if (current.MixingFrom is { } mixing) { Enqueue(mixing, EventKind.End); current.MixingFrom = null; }
        Enqueue(current, EventKind.End);
        tracks[trackIndex] = null;
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by delta seconds, raising starts, completes, ends and events.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < tracks.Count; i++)
        {
            var current = tracks[i];
            if (current is null) continue;
            float d = delta * current.TimeScale;
            if (!current.Started)
            {
                if (current.Delay > 0f)
                {
                    current.Delay -= d;
                    if (current.Delay > 0f) continue;
                    d = -current.Delay;
                    current.Delay = 0f;
                }
                current.Started = true;
                Enqueue(current, EventKind.Start);
            }
            Advance(current, d);
            if (current.MixingFrom is { } mixing)
            {
                Advance(mixing, delta * mixing.TimeScale, raiseEvents: false);
                current.MixTime += delta;
                if (current.MixTime >= current.MixDuration)
                {
                    current.MixingFrom = null;
                    Enqueue(mixing, EventKind.End);
                }
            }
            // Queued entries start once their delay, counted on the current entry's track time, has passed.
            var next = current.Next;
            if (next is not null && current.TrackTime >= next.Delay)
            {
                float surplus = current.TrackTime - next.Delay;
                current.Next = null;
                next.Delay = 0f;
                Switch(i, current, next);
                Advance(next, surplus);
            }
        }
        Drain();
    }

    /// <summary>Poses the skeleton: setup pose, then every track over the ones below it.</summary>
    public void Apply(SkeletonInstance skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (!ReferenceEquals(poseOwner, skeleton))
        {
            before = new Pose(skeleton);
            from = new Pose(skeleton);
            poseOwner = skeleton;
        }
        skeleton.SetToSetupPose();
        for (int i = 0; i < tracks.Count; i++)
        {
            var entry = tracks[i];
            if (entry is null || !entry.Started) continue;
            var mixing = entry.MixingFrom;
            float mix = mixing is null || entry.MixDuration <= 0f ? 1f : MathUtil.Clamp01(entry.MixTime / entry.MixDuration);
            float alpha = MathUtil.Clamp01(entry.Alpha);
            bool layered = i > 0 && alpha < 1f;
            if (mixing is null && !layered)
            {
                if (!entry.Animation.IsEmpty) entry.Animation.Apply(skeleton, entry.AnimationTime);
                continue;
            }
            before!.Capture(skeleton);
            if (mixing is not null)
            {
                if (!mixing.Animation.IsEmpty) mixing.Animation.Apply(skeleton, mixing.AnimationTime);
                from!.Capture(skeleton);
                before.Restore(skeleton);
            }
            if (!entry.Animation.IsEmpty) entry.Animation.Apply(skeleton, entry.AnimationTime);
            // Now the skeleton holds this entry's pose: move it back towards the one it mixes from.
            if (mixing is not null && mix < 1f) from!.BlendInto(skeleton, 1f - mix);
            if (alpha < 1f) before.BlendInto(skeleton, 1f - alpha);
        }
    }

    private void Advance(TrackEntry entry, float delta, bool raiseEvents = true)
    {
        float previous = entry.TrackTime;
        entry.TrackTime = previous + delta;
        float end = entry.AnimationEnd;
        if (!raiseEvents) return;
        var animation = entry.Animation;
        if (end <= 0f)
        {
            if (entry.CompletedRounds == 0) { entry.CompletedRounds = 1; Enqueue(entry, EventKind.Complete); }
            return;
        }
        float last = entry.LastTime;
        float now = entry.TrackTime;
        if (entry.Loop)
        {
            // Walk round by round so events and completes of every crossed round fire in order.
            int roundBefore = last < 0f ? 0 : (int)(last / end);
            int roundNow = (int)(now / end);
            for (int round = roundBefore; round <= roundNow; round++)
            {
                float a = round == roundBefore ? (last < 0f ? -1f : last - round * end) : -1f;
                float b = round == roundNow ? now - round * end : end;
                FireEvents(entry, animation, a, b);
                if (round < roundNow) { entry.CompletedRounds++; Enqueue(entry, EventKind.Complete); }
            }
        }
        else
        {
            FireEvents(entry, animation, last, MathF.Min(now, end));
            if (now >= end && entry.CompletedRounds == 0)
            {
                entry.CompletedRounds = 1;
                Enqueue(entry, EventKind.Complete);
            }
        }
        entry.LastTime = now;
    }

    private void FireEvents(TrackEntry entry, Motion animation, float from, float to)
    {
        var events = animation.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var t = events[i].Time;
            if (t > from && t <= to) queue.Add((entry, EventKind.Event, events[i]));
        }
    }

    private void Switch(int trackIndex, TrackEntry? current, TrackEntry entry)
    {
        tracks[trackIndex] = entry;
        if (current is not null)
        {
            Enqueue(current, EventKind.Interrupt);
            // A mix in progress under the old entry ends now; the old entry itself fades out under the new one.
            if (current.MixingFrom is { } older) { current.MixingFrom = null; Enqueue(older, EventKind.End); }
            if (entry.MixDuration > 0f && current.Started) entry.MixingFrom = current;
            else Enqueue(current, EventKind.End);
        }
        if (entry.Delay <= 0f && !entry.Started)
        {
            entry.Started = true;
            Enqueue(entry, EventKind.Start);
        }
    }

    private void DropQueued(TrackEntry current)
    {
        var next = current.Next;
        current.Next = null;
        while (next is not null)
        {
            Enqueue(next, EventKind.End);
            next = next.Next;
        }
    }

    private void CheckTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex > 63) throw new ArgumentOutOfRangeException(nameof(trackIndex), "track index must be 0..63");
        while (tracks.Count <= trackIndex) tracks.Add(null);
    }

    private Motion Find(string name) =>
        Data.SkeletonData.FindAnimation(name) ?? throw new ArgumentException($"skeleton '{Data.SkeletonData.Name}' has no animation '{name}'", nameof(name));

    private static class EventKind
    {
        public const int Start = 0, Interrupt = 1, End = 2, Complete = 3, Event = 4;
    }

    private void Enqueue(TrackEntry entry, int kind) => queue.Add((entry, kind, null));

    // Listeners run after the state's bookkeeping, so they may set or add animations freely.
    private void Drain()
    {
        if (draining) return;
        draining = true;
        try
        {
            for (int i = 0; i < queue.Count; i++)
            {
                var (entry, kind, e) = queue[i];
                try
                {
                    switch (kind)
                    {
                        case EventKind.Start: entry.RaiseStart(); Start?.Invoke(entry); break;
                        case EventKind.Interrupt: entry.RaiseInterrupt(); Interrupt?.Invoke(entry); break;
                        case EventKind.End: entry.RaiseEnd(); End?.Invoke(entry); break;
                        case EventKind.Complete: entry.RaiseComplete(); Complete?.Invoke(entry); break;
                        case EventKind.Event: entry.RaiseEvent(e!); Event?.Invoke(entry, e!); break;
                    }
                }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
            queue.Clear();
        }
        finally
        {
            draining = false;
        }
    }
}
