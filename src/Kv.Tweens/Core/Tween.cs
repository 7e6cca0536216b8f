using Kv.Engine;

namespace Kv.Tweens;

/// <summary>
/// A timed change of something. A tween waits its delay, then starts (taking its start value
/// now, so a tween made earlier moves from wherever the target is by then), advances on the
/// frame clock, and on completion is killed unless told otherwise. Created tweens run at once;
/// a tween first advances in the frame after the one it was made in. Main thread only.
/// </summary>
public abstract class Tween
{
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.Default;
    internal AnimationCurve? easeCurve;
    internal float overshoot = float.NaN;
    internal bool relative;
    internal bool unscaled;
    internal bool autoKill = true;
    internal float timeScale = 1f;
    internal object? target;
    internal object? id;
    /// <summary>Set on tweens of the path-tween package, which the library's kill-by-target leaves alone.</summary>
    internal bool fromPathPackage;
    internal Action? onStart, onUpdate, onComplete, onKill, onStepComplete;

    private float delayElapsed;
    private float position;
    private int completedLoops;
    internal bool started;
    // Set when a looping parent begins another incremental round: the next start continues from
    // the current value instead of taking a fresh start.
    private bool continuing;
    // Playing on from a start moved by an incremental round (the first start is kept for a full rewind).
    private bool continued;
    internal bool playing = true;
    private bool complete;
    internal bool killed;
    internal Sequence? parent;
    internal int createdFrame;
    // In the runner's lists; a killed tween stays listed until the runner's next advance drops it.
    internal bool listed;
    // Which factory made the tween (its getter and setter are bound to one property of one target).
    internal string? origin;

    protected Tween(float duration)
    {
        this.duration = MathF.Max(0f, float.IsNaN(duration) ? 0f : duration);
    }

    /// <summary>What the tween works on (a transform, a material...); tweens are killed by it.</summary>
    public object? Target => target;

    /// <summary>An optional handle of the caller's choosing; tweens can be killed by it.</summary>
    public object? Id => id;

    public float Duration => duration;
    public float Delay => delay;
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    public bool IsRelative => relative;

    /// <summary>True when the tween advances on real time, whatever the time scale.</summary>
    public bool UsesUnscaledTime => unscaled;

    /// <summary>Not yet killed.</summary>
    public bool IsActive => !killed;

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => !killed && playing && !complete;

    public bool IsComplete => complete;

    /// <summary>True once the delay has passed and the start value was taken.</summary>
    public bool HasStarted => started;

    /// <summary>Seconds played after the delay, across every loop.</summary>
    public float Elapsed => position;

    public int CompletedLoops => completedLoops;

    /// <summary>Length of all loops without the delay; infinity for endless loops.</summary>
    public float TotalDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Inside a sequence the sequence drives it.</summary>
    public bool IsNested => parent is not null;

    /// <summary>Done with for good: killed, dropped by the runner, and not inside a sequence that still
    /// runs. Only then may the one owner that kept it set it up again (the Reuse methods).</summary>
    public bool IsReusable => killed && !listed && (parent is null || (parent.killed && !parent.listed));

    /// <summary>Puts a reusable tween back to the state of a new one of the given duration, its
    /// settings at their defaults, and runs it as if just made.</summary>
    protected void Revive(float newDuration)
    {
        if (!IsReusable) throw new InvalidOperationException("only a killed tween the runner has let go of can be reused");
        delay = 0f;
        duration = MathF.Max(0f, float.IsNaN(newDuration) ? 0f : newDuration);
        loops = 1;
        loopType = default;
        ease = Ease.Default;
        easeCurve = null;
        overshoot = float.NaN;
        relative = false;
        unscaled = false;
        autoKill = true;
        timeScale = 1f;
        target = null;
        id = null;
        onStart = onUpdate = onComplete = onKill = onStepComplete = null;
        delayElapsed = 0f;
        position = 0f;
        completedLoops = 0;
        started = false;
        continuing = false;
        continued = false;
        playing = true;
        complete = false;
        killed = false;
        parent = null;
        ResetForReuse();
        TweenRunner.Add(this);
    }

    /// <summary>Kinds put their own state back to a new tween's (a sequence empties its timeline).</summary>
    internal virtual void ResetForReuse() { }

    public void Pause()
    {
        if (!killed) playing = false;
    }

    public void Play()
    {
        if (!killed) playing = true;
    }

    public void TogglePause()
    {
        if (!killed) playing = !playing;
    }

    /// <summary>Stops the tween for good. With complete, it first jumps to its end value and raises
    /// its completion (an endless loop ends at the end of its current round).</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !this.complete) Complete();
        if (killed) return;
        killed = true;
        playing = false;
        OnKilled();
        var handler = onKill;
        onKill = null;
        Invoke(handler);
    }

    /// <summary>Jumps to the end value and raises completion; killed afterwards when auto-kill is on.</summary>
    public void Complete()
    {
        if (killed || complete) return;
        if (!started) Begin();
        if (killed) return;
        var end = loops < 0 ? (completedLoops + 1) * duration : TotalDuration;
        SetPosition(end, forceComplete: true);
    }

    /// <summary>Back to the start (the delay runs again); plays unless paused is asked for.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (killed) return;
        if (started) Rewind(forget: true);
        delayElapsed = includeDelay ? 0f : delay;
        complete = false;
        playing = true;
    }

    /// <summary>Moves to a time after the delay (0..total) without raising completion.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (killed) return;
        if (!started) { delayElapsed = delay; Begin(); }
        if (killed) return;
        complete = false;
        SetPosition(MathF.Max(0f, time), forceComplete: false, raiseCompletion: false);
        playing = andPlay;
    }

    /// <summary>One frame's advance by the runner. Returns false once the tween is killed.</summary>
    internal bool Advance(float deltaTime)
    {
        if (killed) return false;
        if (target is EngineObject owner && !EngineObject.Alive(owner))
        {
            // The target went away: the tween ends quietly.
            killed = true;
            return false;
        }
        if (!playing || complete) return !killed;
        deltaTime *= timeScale;
        if (delayElapsed < delay)
        {
            delayElapsed += deltaTime;
            if (delayElapsed < delay) return true;
            deltaTime = delayElapsed - delay;
            delayElapsed = delay;
        }
        if (!started)
        {
            Begin();
            if (killed) return false;
        }
        SetPosition(position + deltaTime, forceComplete: false);
        return !killed;
    }

    /// <summary>Driven by a parent sequence: the child's own time, its delay included.</summary>
    internal void AdvanceNestedTo(float localTime)
    {
        if (killed) return;
        if (localTime < delay && !started) return;
        if (!started)
        {
            delayElapsed = delay;
            Begin();
            if (killed) return;
        }
        var target = MathF.Max(0f, localTime - delay);
        if (complete && target >= TotalDuration) return;
        if (complete) complete = false;
        SetPosition(target, forceComplete: false);
    }

    /// <summary>Puts a nested tween back to its unstarted state for the parent's next round. keepValues
    /// (an incremental round) leaves the values where they are, and the tween then plays its change
    /// again from there. Otherwise the values go back to the start of the current round, or with
    /// forget to the very first start.</summary>
    internal void ResetNested(bool keepValues, bool forget = false)
    {
        if (keepValues)
        {
            continuing |= started;
            position = 0f;
            completedLoops = 0;
            ResetNestedItems(keepValues: true);
        }
        else
        {
            if (started || continuing) Rewind(forget);
            continuing = !forget && continued;
        }
        started = false;
        complete = false;
        delayElapsed = 0f;
    }

    /// <summary>Sequences pass an incremental reset on to their own items.</summary>
    internal virtual void ResetNestedItems(bool keepValues) { }

    private void Begin()
    {
        started = true;
        if (continuing)
        {
            ContinueFromCurrent();
            continued = true;
        }
        else
        {
            Startup();
            continued = false;
        }
        continuing = false;
        Invoke(onStart);
    }

    private void Rewind(bool forget)
    {
        position = 0f;
        completedLoops = 0;
        complete = false;
        continuing = false;
        if (forget && continued)
        {
            ForgetContinuation();
            continued = false;
        }
        RewindValues(forget);
    }

    /// <summary>Runs once when the tween is killed (a sequence kills its items).</summary>
    internal virtual void OnKilled() { }

    /// <summary>Puts the target back to the start value.</summary>
    internal virtual void RewindValues(bool forget) => ApplyAt(0f, 0, false);

    private void SetPosition(float newPosition, bool forceComplete, bool raiseCompletion = true)
    {
        float total = TotalDuration;
        bool reachedEnd = forceComplete || newPosition >= total;
        if (reachedEnd && !float.IsInfinity(total)) newPosition = total;
        else if (reachedEnd) newPosition = MathF.Max(newPosition, position);

        var previous = position;
        position = newPosition;
        int loopIndex;
        float local;
        if (duration <= 0f)
        {
            loopIndex = loops < 0 ? 0 : Math.Max(0, loops - 1);
            local = 1f;
        }
        else if (reachedEnd)
        {
            loopIndex = Math.Max(0, (int)MathF.Ceiling(newPosition / duration) - 1);
            local = 1f;
        }
        else
        {
            loopIndex = (int)MathF.Floor(newPosition / duration);
            local = (newPosition - loopIndex * duration) / duration;
        }

        int before = duration > 0f ? (int)MathF.Floor(previous / duration) : 0;
        int finished = reachedEnd ? loopIndex + 1 : loopIndex;
        bool backward = loopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        PlayBetween(previous, newPosition, loopIndex, local, backward);
        if (killed) return;
        Invoke(onUpdate);
        if (killed) return;
        for (int i = Math.Max(before, completedLoops); i < finished && !killed; i++) Invoke(onStepComplete);
        completedLoops = Math.Max(completedLoops, finished);
        if (killed || !reachedEnd) return;
        complete = true;
        if (!raiseCompletion) return;
        Invoke(onComplete);
        if (autoKill && !killed && parent is null) Kill();
    }

    /// <summary>Applies the state at a place of the timeline; sequences override to run their
    /// children and callbacks between the two places.</summary>
    internal virtual void PlayBetween(float from, float to, int loopIndex, float local, bool backward) =>
        ApplyAt(local, loopIndex, backward);

    private void ApplyAt(float local, int loopIndex, bool backward)
    {
        var progress = backward ? 1f - local : local;
        var eased = ease == Ease.Linear ? progress : EaseFunctions.Evaluate(ease, progress, overshoot, easeCurve);
        Apply(eased, loopType == LoopType.Incremental ? loopIndex : 0);
    }

    /// <summary>Takes the start value (after the delay).</summary>
    protected abstract void Startup();

    /// <summary>Another incremental round of the enclosing sequence: start from the current value and
    /// make the same change as the first round (an absolute end value moves on by the same amount).</summary>
    protected virtual void ContinueFromCurrent() => Startup();

    /// <summary>Drops what <see cref="ContinueFromCurrent"/> changed, so a rewind goes back to the first start.</summary>
    protected virtual void ForgetContinuation() { }

    /// <summary>Writes the value at eased progress; incrementalRound counts the rounds already done
    /// of an incremental loop.</summary>
    protected abstract void Apply(float easedProgress, int incrementalRound);

    internal static void Invoke(Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
