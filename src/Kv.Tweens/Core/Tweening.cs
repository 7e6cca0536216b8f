using System.Numerics;
using Kv.Engine;

namespace Kv.Tweens;

/// <summary>
/// The tween library's entry points: value tweens, sequences, delayed calls, and control of the
/// running tweens by target or id. Tweens of transforms and materials are extension methods
/// (<see cref="TransformTweens"/>, <see cref="MaterialTweens"/>).
/// </summary>
public static class Tweening
{
    /// <summary>The ease of tweens left on <see cref="Ease.Default"/>.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens not yet killed (tweens inside sequences not counted).</summary>
    public static int ActiveCount => TweenRunner.ActiveCount;

    public static FloatTweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Run(new FloatTweener(getter, setter, endValue, duration));

    public static Vector2Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Run(new Vector2Tweener(getter, setter, endValue, duration));

    public static Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Run(new Vector3Tweener(getter, setter, endValue, duration));

    public static ColorTweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Run(new ColorTweener(getter, setter, endValue, duration));

    /// <summary>A value that only exists in the tween: setter gets from..to over the duration.</summary>
    public static FloatTweener Virtual(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        float value = from;
        var tween = new FloatTweener(() => value, v => { value = v; setter(v); }, to, duration);
        tween.From(from);
        return Run(tween);
    }

    /// <summary>The alpha of anything with a readable and writable alpha (a widget, a sprite).</summary>
    public static FloatTweener Fade(Func<float> getAlpha, Action<float> setAlpha, float endAlpha, float duration) =>
        To(getAlpha, setAlpha, endAlpha, duration);

    /// <summary>An empty sequence, running at once; fill it in the same frame.</summary>
    public static Sequence Sequence() => Run(new Sequence());

    /// <summary>The sequence kept in slot when it can be reused, else a new one put there.</summary>
    public static Sequence Sequence(ref Sequence? slot) =>
        slot is { IsReusable: true } ? slot.Reuse() : slot = Sequence();

    /// <summary>A delayed call whose sequence is kept in slot and reused once done with.</summary>
    public static Sequence DelayedCall(ref Sequence? slot, float delay, Action action, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Sequence(ref slot).AppendInterval(delay).AppendCallback(action).SetUnscaled(unscaled);
    }

    /// <summary>Runs action after delay seconds (scaled unless told otherwise).</summary>
    public static Sequence DelayedCall(float delay, Action action, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Sequence().AppendInterval(delay).AppendCallback(action).SetUnscaled(unscaled);
    }

    /// <summary>Kills every tween whose target or id is the given object; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return TweenRunner.ForEach((Key: targetOrId, Complete: complete), static (t, s) => Matches(t, s.Key), static (t, s) => t.Kill(s.Complete));
    }

    /// <summary>Kills every running tween.</summary>
    public static int KillAll(bool complete = false) => TweenRunner.ForEach(complete, static (t, _) => !t.fromPathPackage, static (t, c) => t.Kill(c));

    public static int Complete(object targetOrId) => TweenRunner.ForEach(targetOrId, Matches, static (t, _) => t.Complete());

    public static int Pause(object targetOrId) => TweenRunner.ForEach(targetOrId, Matches, static (t, _) => t.Pause());

    public static int Play(object targetOrId) => TweenRunner.ForEach(targetOrId, Matches, static (t, _) => t.Play());

    /// <summary>True when a live tween works on the target (or carries the id).</summary>
    public static bool IsTweening(object targetOrId) =>
        TweenRunner.ForEach(targetOrId, static (t, key) => Matches(t, key) && t.IsPlaying, static (_, _) => { }) > 0;

    /// <summary>Forgets every tween without raising anything (a new world, a test).</summary>
    public static void Clear() => TweenRunner.Clear();

    internal static T Run<T>(T tween) where T : Tween
    {
        TweenRunner.Add(tween);
        return tween;
    }

    internal static int ForEach<TState>(TState state, Func<Tween, TState, bool> match, Action<Tween, TState> action) =>
        TweenRunner.ForEach(state, match, action);

    private static bool Matches(Tween tween, object key) =>
        !tween.fromPathPackage && (ReferenceEquals(tween.target, key) || (tween.id is not null && Equals(tween.id, key)));
}
