using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Plays the object's legacy animation on unscaled time while the game is stopped (time scale 0).</summary>
public sealed class KvRealTimeAnimation : Behaviour
{
    [TemplateField] public float time;

    private Animation? animation;

    protected override void OnEnable() => animation ??= GetComponent<Animation>();

    protected override void Update()
    {
        if (animation is null)
        {
            Enabled = false;
            return;
        }
        if (FrameClock.TimeScale != 0f) return;
        time += FrameClock.UnscaledDeltaTime;
        foreach (var state in animation.States)
            if (state.Enabled && state.Length > 0) state.NormalizedTime = time / state.Length;
        animation.Sample();
    }
}
