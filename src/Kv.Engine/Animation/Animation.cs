namespace Kv.Engine;

/// <summary>
/// The legacy animation component: clips added under names become states; playing a state
/// enables it at full weight and stops the others. Every frame (late update) enabled states
/// advance by their speed on the frame clock and their curves are written to the object and its
/// children. <see cref="Sample"/> writes the current times at once.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> states = new();
    private readonly Dictionary<(AnimationClip Clip, ClipCurve Curve), AnimatedProperty?> bindings = new();
    private readonly Dictionary<(Component, string), AnimatedProperty> shared = new();
    private readonly List<AnimatedProperty> touched = new();
    private int sampleCount;

    /// <summary>The default clip, played by <see cref="Play()"/> and at start when playing automatically.</summary>
    public AnimationClip? Clip;

    public bool PlayAutomatically = true;

    /// <summary>Clips that become states under their own names (how templates list them).</summary>
    public AnimationClip[]? Clips;

    /// <summary>Wrap mode given to states whose clip has none.</summary>
    public WrapMode WrapMode = WrapMode.Default;

    /// <summary>True advances on real time.</summary>
    public bool UseUnscaledTime;

    public IReadOnlyList<AnimationState> States
    {
        get
        {
            EnsureListedClips();
            return states;
        }
    }

    public int ClipCount => states.Count;

    /// <summary>The state of that name, or none.</summary>
    public AnimationState? this[string name] => GetState(name);

    public AnimationState? GetState(string name)
    {
        EnsureListedClips();
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    private AnimationClip[]? listed;

    // Clips listed in the field (by a template, say) are added once each time the list changes.
    private void EnsureListedClips()
    {
        if (ReferenceEquals(listed, Clips)) return;
        listed = Clips;
        if (Clips is null) return;
        foreach (var clip in Clips)
        {
            if (clip is null || clip.Name.Length == 0) continue;
            bool present = false;
            foreach (var s in states) if (s.Name == clip.Name) { present = true; break; }
            if (!present) states.Add(new AnimationState(clip.Name, clip, WrapMode));
        }
    }

    public AnimationClip? GetClip(string name) => GetState(name)?.Clip;

    /// <summary>Adds the clip as a state under name (replacing a state of that name).</summary>
    public AnimationState AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var existing = GetState(name);
        if (existing is not null) states.Remove(existing);
        var state = new AnimationState(name, clip, WrapMode);
        states.Add(state);
        return state;
    }

    public void RemoveClip(string name)
    {
        var state = GetState(name);
        if (state is not null) states.Remove(state);
    }

    /// <summary>Any state enabled.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in states) if (s.Enabled) return true;
            return false;
        }
    }

    public bool IsPlayingState(string name) => GetState(name)?.Enabled == true;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        if (Clip is null) return false;
        var state = FindStateOf(Clip) ?? AddClip(Clip, Clip.Name.Length > 0 ? Clip.Name : "default");
        return Play(state.Name);
    }

    /// <summary>Enables the named state at full weight and stops every other; a finished state
    /// starts again from its beginning. False when there is no such state.</summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state is null) return false;
        foreach (var s in states)
        {
            if (ReferenceEquals(s, state)) continue;
            s.Enabled = false;
            s.Weight = 0f;
        }
        if (!state.Enabled && state.Speed >= 0f && state.Time >= state.Length) state.Time = 0f;
        state.Enabled = true;
        state.Weight = 1f;
        return true;
    }

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in states) { s.Enabled = false; s.Time = 0f; }
    }

    public void Stop(string name)
    {
        var s = GetState(name);
        if (s is null) return;
        s.Enabled = false;
        s.Time = 0f;
    }

    /// <summary>Writes the enabled states' curves at their current times now.</summary>
    public void Sample()
    {
        sampleCount++;
        touched.Clear();
        foreach (var state in states)
        {
            if (!state.Enabled || state.Weight <= 0f) continue;
            float t = state.SampleTime;
            foreach (var curve in state.Clip.Curves)
            {
                var property = Bind(state.Clip, curve);
                if (property is null) continue;
                if (property.touchedFrame != sampleCount)
                {
                    property.touchedFrame = sampleCount;
                    property.Reset();
                    touched.Add(property);
                }
                property.Add(curve.Curve.Evaluate(t), state.Weight);
            }
        }
        foreach (var p in touched) p.Commit();
    }

    /// <summary>Writes one state's curves at a time, whether or not it is enabled (an editor's preview).</summary>
    public void SampleState(string name, float time)
    {
        var state = GetState(name) ?? throw new ArgumentException($"no animation state '{name}'", nameof(name));
        foreach (var curve in state.Clip.Curves) Bind(state.Clip, curve)?.Set(curve.Curve.Evaluate(time));
    }

    protected internal override void Start()
    {
        EnsureListedClips();
        if (PlayAutomatically && Clip is not null) Play();
    }

    protected internal override void LateUpdate()
    {
        if (!AnyPlaying()) return;
        using (FrameProfiler.AnimationMarker.Auto()) Advance();
    }

    private bool AnyPlaying()
    {
        foreach (var state in states)
            if (state.Enabled) return true;
        return false;
    }

    private void Advance()
    {
        float dt = UseUnscaledTime ? FrameClock.UnscaledDeltaTime : FrameClock.DeltaTime;
        foreach (var state in states)
            if (state.Enabled) state.Time += dt * state.Speed;
        Sample();
        // A Once state shows its last keys, then stops and rewinds.
        foreach (var state in states)
        {
            if (!state.Enabled || state.EffectiveWrap != WrapMode.Once) continue;
            if (state.Speed > 0f && state.Time >= state.Length || state.Speed < 0f && state.Time <= 0f)
            {
                state.Enabled = false;
                state.Time = 0f;
            }
        }
    }

    private AnimationState? FindStateOf(AnimationClip clip)
    {
        foreach (var s in states) if (ReferenceEquals(s.Clip, clip)) return s;
        return null;
    }

    private AnimatedProperty? Bind(AnimationClip clip, ClipCurve curve)
    {
        if (bindings.TryGetValue((clip, curve), out var property) && (property is null || property.IsLive)) return property;
        property = AnimatedProperty.Resolve(Transform, curve);
        if (property is not null)
        {
            if (shared.TryGetValue(property.Key, out var existing) && existing.IsLive) property = existing;
            else shared[property.Key] = property;
        }
        if (property is null) EngineLog.Warning($"animation on '{Name}': clip '{clip.Name}' drives {curve.ComponentType.Name}.{curve.Property} at '{curve.Path}', which is not there");
        bindings[(clip, curve)] = property;
        return property;
    }
}
