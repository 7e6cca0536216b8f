namespace Kv.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one timeline. Append puts an item after everything so far,
/// Join starts it with the last appended item, Insert at a given time. The sequence owns its
/// tweens: they stop running on their own and move with the sequence. Items at the same time run
/// in the order they were added. Loops restart the whole timeline, or with yoyo play it back; incremental
/// loops play every item again from where the last round left its target, so the round's change adds up.
/// The ease (linear unless set) shapes the sequence's own time: the items play at the eased timeline
/// time, which is held within the timeline where an ease overshoots.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> entries = new();
    private float appendEnd;
    private float lastAppendStart;
    private float played = -1f;

    private readonly struct Entry
    {
        public Entry(float at, Tween? tween, Action? callback)
        {
            At = at;
            Tween = tween;
            Callback = callback;
        }

        public float At { get; }
        public Tween? Tween { get; }
        public Action? Callback { get; }
        public float End => Tween is null ? At : At + Tween.delay + (Tween.loops < 0 ? Tween.duration : Tween.TotalDuration);
    }

    internal Sequence() : base(0f)
    {
        ease = Ease.Linear;
    }

    public int Count => entries.Count;

    /// <summary>Empties a reusable sequence (see <see cref="Tween.IsReusable"/>) to be filled again; its
    /// old items are let go.</summary>
    public Sequence Reuse()
    {
        Revive(0f);
        return this;
    }

    internal override void ResetForReuse()
    {
        foreach (var e in entries)
            if (e.Tween is { } item && ReferenceEquals(item.parent, this)) item.parent = null;
        entries.Clear();
        appendEnd = 0f;
        lastAppendStart = 0f;
        played = -1f;
        ease = Ease.Linear;
    }

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        var at = appendEnd;
        lastAppendStart = at;
        appendEnd = EntryEnd(tween, at);
        Place(new Entry(at, tween, null));
        return this;
    }

    /// <summary>Starts together with the item appended or joined last.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        Place(new Entry(lastAppendStart, tween, null));
        appendEnd = MathF.Max(appendEnd, EntryEnd(tween, lastAppendStart));
        return this;
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        Adopt(tween);
        atSeconds = MathF.Max(0f, atSeconds);
        Place(new Entry(atSeconds, tween, null));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        lastAppendStart = appendEnd;
        appendEnd += MathF.Max(0f, seconds);
        Recalculate();
        return this;
    }

    /// <summary>Pushes everything later by the interval.</summary>
    public Sequence PrependInterval(float seconds)
    {
        EnsureEditable();
        seconds = MathF.Max(0f, seconds);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            entries[i] = new Entry(e.At + seconds, e.Tween, e.Callback);
        }
        appendEnd += seconds;
        lastAppendStart += seconds;
        Recalculate();
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        lastAppendStart = appendEnd;
        Place(new Entry(appendEnd, null, callback));
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        Place(new Entry(MathF.Max(0f, atSeconds), null, callback));
        return this;
    }

    protected override void Startup() { }

    protected override void Apply(float easedProgress, int incrementalRound) { }

    internal override void PlayBetween(float from, float to, int loopIndex, float local, bool backward)
    {
        if (duration <= 0f)
        {
            Run(played, 0f);
            played = 0f;
            return;
        }
        bool yoyo = loopType == LoopType.Yoyo;
        int previousLoop = (int)MathF.Floor(from / duration);
        // Whole rounds crossed since the last step: finish each; restarting rounds begin afresh,
        // yoyo rounds turn round and play the timeline back.
        for (int round = previousLoop; round < loopIndex && !killed; round++)
        {
            bool roundBackward = yoyo && (round & 1) == 1;
            Run(played, roundBackward ? 0f : duration);
            if (killed) return;
            if (yoyo)
            {
                played = roundBackward ? 0f : duration;
            }
            else
            {
                ResetChildren(keepValues: loopType == LoopType.Incremental, forget: false);
                played = -1f;
            }
        }
        if (killed) return;
        float timelineTime = EasedTimeline(backward ? 1f - local : local) * duration;
        Run(played, timelineTime);
        played = timelineTime;
    }

    private float EasedTimeline(float progress)
    {
        if (ease == Ease.Linear) return progress;
        return Math.Clamp(EaseFunctions.Evaluate(ease, progress, overshoot, easeCurve), 0f, 1f);
    }

    // Backwards (a yoyo round): items are undone in reverse order, callbacks crossed fire again.
    private void RunBackward(float from, float to)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Tween is { } tween)
            {
                if (e.At > from || !tween.HasStarted) continue;
                // Before its own start an item rests at its start value.
                tween.AdvanceNestedTo(MathF.Max(tween.delay, to - e.At));
            }
            else if (e.At < from && e.At >= to)
            {
                Invoke(e.Callback);
            }
            if (killed) return;
        }
    }

    // Back to the start of this sequence's play: what its own incremental rounds (or those of
    // sequences inside it) added is dropped; a start moved by an enclosing sequence's rounds is kept.
    internal override void RewindValues(bool forget)
    {
        ResetChildren(keepValues: false, forget: forget || HasIncrementalLoops());
        played = -1f;
    }

    internal override void ResetNestedItems(bool keepValues)
    {
        ResetChildren(keepValues, forget: false);
        played = -1f;
    }

    private bool HasIncrementalLoops()
    {
        if (loopType == LoopType.Incremental) return true;
        foreach (var e in entries)
        {
            if (e.Tween is Sequence inner && inner.HasIncrementalLoops()) return true;
        }
        return false;
    }

    // Backwards, so where several items set one value the first item's start is written last.
    private void ResetChildren(bool keepValues, bool forget)
    {
        for (int i = entries.Count - 1; i >= 0; i--) entries[i].Tween?.ResetNested(keepValues, forget);
    }

    // Everything placed in (from, to]; an item at 0 runs on the first step because played starts below 0.
    private void Run(float from, float to)
    {
        if (to < from)
        {
            RunBackward(from, to);
            return;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Tween is { } tween)
            {
                if (e.At > to) continue;
                if (from >= e.End && tween.IsComplete) continue;
                tween.AdvanceNestedTo(to - e.At);
            }
            else if (e.At > from && e.At <= to)
            {
                Invoke(e.Callback);
            }
            if (killed) return;
        }
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("a sequence cannot contain itself");
        if (tween.parent is not null) throw new InvalidOperationException("the tween already belongs to a sequence");
        if (tween.killed) throw new InvalidOperationException("a killed tween cannot join a sequence");
        if (tween.started) throw new InvalidOperationException("a tween that has started cannot join a sequence");
        tween.parent = this;
        tween.playing = true;
        // Killing by target reaches the sequence of the first targeted tween.
        target ??= tween.target;
    }

    private void EnsureEditable()
    {
        if (started) throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    private void Place(Entry entry)
    {
        // Stable by time: later additions at the same time run after earlier ones.
        int index = entries.Count;
        while (index > 0 && entries[index - 1].At > entry.At) index--;
        entries.Insert(index, entry);
        Recalculate();
    }

    private static float EntryEnd(Tween tween, float at) => at + tween.delay + (tween.loops < 0 ? tween.duration : tween.TotalDuration);

    private void Recalculate()
    {
        float end = appendEnd;
        foreach (var e in entries) end = MathF.Max(end, e.End);
        duration = end;
    }

    internal override void OnKilled()
    {
        foreach (var e in entries) e.Tween?.Kill();
    }
}
