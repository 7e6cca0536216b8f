/*
 * Interpolates a value of type T from a start to an end, leaving the arithmetic to small
 * subclasses for float, Vector2, Vector3 and Color. Startup fixes the start and the change of one
 * round, and Apply computes each shown value from these two, the round number and the shift, never
 * from the value shown before. ContinueFromCurrent and ForgetContinuation set and clear the shift,
 * so startValue itself stays as Startup read it.
 */
namespace Kv.Tweens;

/// <summary>
/// A tween of one value read and written through a getter and a setter. The start value is read
/// when the tween starts; the end value is absolute, or an offset when the tween is relative.
/// </summary>
public abstract class ValueTweener<T> : Tween where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private T endValue;
    private T startValue;
    /// <summary>
    /// The distance of one full round, whether the end was given as absolute or as an offset.
    /// </summary>
    private T change;
    // How far later incremental rounds of an enclosing sequence moved the start.
    private T shift;
    /// <summary>
    /// A separate flag, because default(T), such as 0, is a valid value to start from.
    /// </summary>
    private bool hasFrom;
    private T fromValue;

    protected ValueTweener(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.endValue = endValue;
    }

    /// <summary>Where the current round started.</summary>
    public T StartValue => Add(startValue, shift);
    /// <summary>
    /// As given by the caller: for a relative tween this is the offset, not the place where the
    /// value ends.
    /// </summary>
    public T EndValue => endValue;

    /// <summary>Starts from this value instead of the current one.</summary>
    public ValueTweener<T> From(T value)
    {
        hasFrom = true;
        fromValue = value;
        return this;
    }

    /// <summary>A new end value; a running tween keeps its start and heads there.</summary>
    public void ChangeEndValue(T value)
    {
        endValue = value;
        // Before the start, storing the value is enough, since Startup works out the change. In a
        // running tween the shown value can jump: from 0 to 10 at half progress it shows 5, and
        // after a change to 20 the next half-way value is 10.
        if (started) change = relative ? value : Subtract(value, startValue);
    }

    /// <summary>Sets a reusable tween up again (see <see cref="Tween.IsReusable"/>).</summary>
    protected void ReuseValue(T end, float newDuration)
    {
        Revive(newDuration);
        endValue = end;
        // The next start reads the getter again unless From is called after the reuse.
        hasFrom = false;
    }

    protected override void Startup()
    {
        startValue = hasFrom ? fromValue : getter();
        // From 5 with an end of 10, an absolute tween changes by 5 and ends at 10; a relative one
        // changes by 10 and ends at 15.
        change = relative ? endValue : Subtract(endValue, startValue);
        shift = default;
    }

    /// <summary>
    /// Measured from the first start, not added to the old shift: with a start of 0 and a current
    /// value of 10 the round runs from 10 on.
    /// </summary>
    protected override void ContinueFromCurrent() => shift = Subtract(getter(), startValue);

    protected override void ForgetContinuation() => shift = default;

    protected override void Apply(float easedProgress, int incrementalRound)
    {
        var roundStart = Add(startValue, shift);
        // Start 2 and end 5 give a change of 3; round 2 begins at 2 + 6 = 8 and shows 9.5 at half
        // progress. Progress is not clamped, so an ease that overshoots passes the end.
        var baseValue = incrementalRound == 0 ? roundStart : Add(roundStart, Scale(change, incrementalRound));
        setter(Add(baseValue, Scale(change, easedProgress)));
    }

    /// <summary>
    /// Subtract must undo Add, and default(T) must add nothing, because an unset shift is
    /// default(T).
    /// </summary>
    protected abstract T Add(T a, T b);
    protected abstract T Subtract(T a, T b);
    protected abstract T Scale(T value, float factor);
}

public sealed class FloatTweener : ValueTweener<float>
{
    public FloatTweener(Func<float> getter, Action<float> setter, float endValue, float duration) : base(getter, setter, endValue, duration) { }
    /// <summary>
    /// Returns the concrete type so that calls can be chained without a cast; From returns the base
    /// type, so it has to come after this in a chain.
    /// </summary>
    public FloatTweener Reuse(float endValue, float duration) { ReuseValue(endValue, duration); return this; }
    protected override float Add(float a, float b) => a + b;
    protected override float Subtract(float a, float b) => a - b;
    protected override float Scale(float value, float factor) => value * factor;
}

public sealed class Vector2Tweener : ValueTweener<System.Numerics.Vector2>
{
    public Vector2Tweener(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 endValue, float duration)
        : base(getter, setter, endValue, duration) { }
    public Vector2Tweener Reuse(System.Numerics.Vector2 endValue, float duration) { ReuseValue(endValue, duration); return this; }
    protected override System.Numerics.Vector2 Add(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => a + b;
    protected override System.Numerics.Vector2 Subtract(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => a - b;
    protected override System.Numerics.Vector2 Scale(System.Numerics.Vector2 value, float factor) => value * factor;
}

public sealed class Vector3Tweener : ValueTweener<System.Numerics.Vector3>
{
    public Vector3Tweener(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 endValue, float duration)
        : base(getter, setter, endValue, duration) { }
    public Vector3Tweener Reuse(System.Numerics.Vector3 endValue, float duration) { ReuseValue(endValue, duration); return this; }
    protected override System.Numerics.Vector3 Add(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => a + b;
    protected override System.Numerics.Vector3 Subtract(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => a - b;
    protected override System.Numerics.Vector3 Scale(System.Numerics.Vector3 value, float factor) => value * factor;
}

/// <summary>
/// Fading a channel from 1 to 0.25 needs a change of -0.75, so this relies on Color's minus keeping
/// negative channels.
/// </summary>
public sealed class ColorTweener : ValueTweener<Kv.Engine.Color>
{
    public ColorTweener(Func<Kv.Engine.Color> getter, Action<Kv.Engine.Color> setter, Kv.Engine.Color endValue, float duration)
        : base(getter, setter, endValue, duration) { }
    public ColorTweener Reuse(Kv.Engine.Color endValue, float duration) { ReuseValue(endValue, duration); return this; }
    protected override Kv.Engine.Color Add(Kv.Engine.Color a, Kv.Engine.Color b) => a + b;
    protected override Kv.Engine.Color Subtract(Kv.Engine.Color a, Kv.Engine.Color b) => a - b;
    protected override Kv.Engine.Color Scale(Kv.Engine.Color value, float factor) => value * factor;
}
