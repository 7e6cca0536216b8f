/*
 * StartState switches the previous state off and prepares the new one; Update then moves elapsed
 * by the measured real delta and turns it into normalized time. Play and PlayReverse go straight
 * to StartState, while the RePlay forms first restart the time measurement. One state is tracked
 * at a time, and starting another replaces its completion callback without calling it.
 */
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Plays states of the object's legacy animation on real time by setting their normalized
/// time each frame (the engine itself does not advance them).</summary>
public class KvTimeScaleIndependentAnimation : KvTimeScaleIndependentUpdate
{
    public bool playOnStart;
    public bool playOnEnable;
    public string playOnStartStateName = "";

    private AnimationState? currentState;
    private Action? completion;
    private float elapsed;
    private bool playing;
    private bool reversed;
    private bool started;

    private Animation? Legacy => GetComponent<Animation>();

    public bool IsPlaying => playing;

    protected override void Start()
    {
        started = true;
        if (playOnStart && !string.IsNullOrEmpty(playOnStartStateName)) Play(playOnStartStateName);
    }

    protected override void OnEnable()
    {
        // The first enabling comes before Start and is ignored here; playOnStart alone decides
        // about it.
        if (started && playOnEnable && !string.IsNullOrEmpty(playOnStartStateName)) RePlay(playOnStartStateName);
    }

    public void Play(string name, Action? onComplete = null) => StartState(name, onComplete, false);

    public void RePlay(string name, Action? onComplete = null)
    {
        // Without this, the first step would also count the real time since the last measured
        // frame, for example while the component was disabled.
        ResetDataTime();
        StartState(name, onComplete, false);
    }

    public void PlayReverse(string name, Action? onComplete = null) => StartState(name, onComplete, true);

    public void RePlayReverse(string name, Action? onComplete = null)
    {
        ResetDataTime();
        StartState(name, onComplete, true);
    }

    /// <summary>
    /// Ends playback without calling the completion; an unknown name changes nothing.
    /// </summary>
    public void Stop(string name)
    {
        var state = Legacy?.GetState(name);
        if (state is null) return;
        currentState = state;
        state.Enabled = false;
        state.Weight = 0f;
        playing = false;
    }

    private void StartState(string name, Action? onComplete, bool reverse)
    {
        if (currentState is not null)
        {
            currentState.Enabled = false;
            currentState.Weight = 0f;
        }
        var state = Legacy?.GetState(name);
        currentState = state;
        if (state is null)
        {
            playing = false;
            return;
        }
        state.NormalizedTime = reverse ? 1f : 0f;
        state.Enabled = true;
        state.Weight = 1f;
        // Speed zero leaves Update as the one that advances the state.
        state.Speed = 0f;
        // Reverse play counts down from the full length: a 2 second state after 0.5 seconds has
        // elapsed 1.5 and normalized time 0.75.
        elapsed = reverse ? state.Length : 0f;
        completion = onComplete;
        playing = true;
        reversed = reverse;
    }

    /// <summary>
    /// The state's own wrap mode wins; Default defers to the clip's.
    /// </summary>
    private static bool Loops(AnimationState state) =>
        (state.WrapMode != WrapMode.Default ? state.WrapMode : state.Clip.WrapMode) == WrapMode.Loop;

    protected override void Update()
    {
        MeasureDelta();
        if (!playing || currentState is null) return;
        var state = currentState;
        float length = state.Length;
        if (!reversed)
        {
            elapsed += unscaledDelta;
            // A state of zero length jumps to its end and finishes in the same frame.
            state.NormalizedTime = length > 0f ? elapsed / length : 1f;
            if (elapsed < length) return;
            playing = false;
            if (Loops(state))
            {
                // Restarts from 0, dropping any overshoot, and passes no callback, so a looping
                // state does not report completion.
                Play(state.Name);
                return;
            }
        }
        else
        {
            elapsed -= unscaledDelta;
            state.NormalizedTime = length > 0f ? elapsed / length : 0f;
            if (elapsed > 0f) return;
            playing = false;
            // Reverse play switches the state off at its end, whereas forward play leaves it
            // enabled on its last pose.
            state.Enabled = false;
            if (Loops(state))
            {
                PlayReverse(state.Name);
                return;
            }
        }
        // Runs after playing is cleared, so a callback may start another state.
        completion?.Invoke();
    }
}
