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
        return TweenRunner.ForEach(t => Matches(t, targetOrId), t => t.Kill(complete));
    }

    /// <summary>Kills every running tween.</summary>
    public static int KillAll(bool complete = false) => TweenRunner.ForEach(static t => !t.fromPathPackage, t => t.Kill(complete));

    public static int Complete(object targetOrId) => TweenRunner.ForEach(t => Matches(t, targetOrId), static t => t.Complete());

    public static int Pause(object targetOrId) => TweenRunner.ForEach(t => Matches(t, targetOrId), static t => t.Pause());

    public static int Play(object targetOrId) => TweenRunner.ForEach(t => Matches(t, targetOrId), static t => t.Play());

    /// <summary>True when a live tween works on the target (or carries the id).</summary>
    public static bool IsTweening(object targetOrId) => TweenRunner.ForEach(t => Matches(t, targetOrId) && t.IsPlaying, static _ => { }) > 0;

    /// <summary>Forgets every tween without raising anything (a new world, a test).</summary>
    public static void Clear() => TweenRunner.Clear();

    internal static T Run<T>(T tween) where T : Tween
    {
        TweenRunner.Add(tween);
        return tween;
    }

    internal static int ForEach(Func<Tween, bool> match, Action<Tween> action) => TweenRunner.ForEach(match, action);

    private static bool Matches(Tween tween, object key) =>
        !tween.fromPathPackage && (ReferenceEquals(tween.target, key) || (tween.id is not null && Equals(tween.id, key)));
}
