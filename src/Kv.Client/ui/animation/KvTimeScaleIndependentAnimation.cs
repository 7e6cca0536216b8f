/*
 * Drives one legacy animation state at a time from measured real time. Begin switches the previous
 * state off, sets the new one to its first or last frame and freezes its engine speed. Each Update
 * then measures the delta, moves elapsed up or down and writes the normalized time. At the end a
 * looping state begins again, and any other state calls the completion handler.
 */
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Plays states of the object's legacy animation on real time by setting their normalized
/// time each frame (the engine itself does not advance them).</summary>
public sealed class KvTimeScaleIndependentAnimation : KvTimeScaleIndependentUpdate
{
    public bool playOnStart;
    public bool playOnEnable;
    public string playOnStartStateName = string.Empty;

    private AnimationState? currentState;
    private Action? completion;
    /// <summary>
    /// Position within the state in seconds; it counts up from 0 when playing forwards and down
    /// from the length in reverse.
    /// </summary>
    private float elapsed;
    private bool playing;
    private bool reversed;
    /// <summary>
    /// Keeps an enable that comes before Start from playing anything; only later enables replay the
    /// state.
    /// </summary>
    private bool started;

    public bool IsPlaying => playing;

    private Animation? Legacy => GetComponent<Animation>();

    public void Play(string stateName, Action? completionHandler = null) => Begin(stateName, completionHandler, false);

    public void PlayReverse(string stateName, Action? completionHandler = null) => Begin(stateName, completionHandler, true);

    public void RePlay(string stateName, Action? completionHandler = null)
    {
        // The next delta counts from now, so time that passed while the component was not updating
        // does not skip the opening frames.
        ResetDataTime();
        Play(stateName, completionHandler);
    }

    public void RePlayReverse(string stateName, Action? completionHandler = null)
    {
        ResetDataTime();
        PlayReverse(stateName, completionHandler);
    }

    /// <summary>
    /// Playing ends even when no state has the name, and the completion handler is not called.
    /// </summary>
    public void Stop(string stateName)
    {
        var state = Legacy?.GetState(stateName);
        if (state is not null)
        {
            currentState = state;
            state.Enabled = false;
            state.Weight = 0f;
        }
        playing = false;
    }

    private void Begin(string stateName, Action? completionHandler, bool reverse)
    {
        // Without this the previous state would keep its weight and blend into the new one.
        if (currentState is not null)
        {
            currentState.Enabled = false;
            currentState.Weight = 0f;
        }
        currentState = Legacy?.GetState(stateName);
        if (currentState is null)
        {
            playing = false;
            return;
        }
        currentState.NormalizedTime = reverse ? 1f : 0f;
        currentState.Enabled = true;
        currentState.Weight = 1f;
        // Update sets the time itself; any other speed would let the engine advance the state as
        // well.
        currentState.Speed = 0f;
        elapsed = reverse ? currentState.Length : 0f;
        completion = completionHandler;
        playing = true;
        reversed = reverse;
    }

    /// <summary>
    /// The state's own wrap mode decides unless it is Default, in which case the clip's does.
    /// </summary>
    private static bool Loops(AnimationState state) =>
        (state.WrapMode != WrapMode.Default ? state.WrapMode : state.Clip.WrapMode) == WrapMode.Loop;

    protected override void Start()
    {
        started = true;
        if (playOnStart) Play(playOnStartStateName);
    }

    protected override void OnEnable()
    {
        if (started && playOnEnable) RePlay(playOnStartStateName);
    }

    protected override void Update()
    {
        // Must come first, because elapsed advances by the delta measured here.
        Measure();
        if (!playing || currentState is null) return;
        var state = currentState;
        float length = state.Length;
        if (!reversed)
        {
            elapsed += unscaledDelta;
            // At 0.25 s of a 0.5 s state this gives 0.5. A state without length jumps to its end,
            // avoids the division and finishes in this same update.
            state.NormalizedTime = length > 0f ? elapsed / length : 1f;
            if (elapsed < length) return;
            playing = false;
            // A restart begins at 0 and drops the overshoot: a 1 s state that reached 1.02 does
            // not resume at 0.02.
            if (Loops(state)) { Play(state.Name); return; }
        }
        else
        {
            elapsed -= unscaledDelta;
            state.NormalizedTime = length > 0f ? elapsed / length : 0f;
            if (elapsed > 0f) return;
            playing = false;
            // Show the first frame before the state goes off, or the object stops one frame short.
            state.NormalizedTime = 0f;
            Legacy?.Sample();
            state.Enabled = false;
            if (Loops(state)) { PlayReverse(state.Name); return; }
        }
        // The handler is taken out of the field before the call, so it may start another play with
        // a new handler without that one being cleared afterwards.
        var done = completion;
        completion = null;
        done?.Invoke();
    }
}
