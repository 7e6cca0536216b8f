using System.Numerics;

namespace Kv.Tweens;

/// <summary>
/// Moves to an end point while hopping: the height follows count parabolic arcs of the given
/// power above the straight line between start and end (the y axis is up).
/// </summary>
public sealed class JumpTweener : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private Vector3 end;
    private float power;
    private int count;
    private Vector3 start;
    private Vector3 change;
    // How far later incremental rounds of an enclosing sequence moved the start.
    private Vector3 shift;

    public JumpTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float power, int count, float duration) : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.end = end;
        this.power = power;
        this.count = Math.Max(1, count);
    }

    /// <summary>Sets a reusable tween up again (see <see cref="Tween.IsReusable"/>).</summary>
    public JumpTweener Reuse(Vector3 end, float power, int count, float duration)
    {
        Revive(duration);
        this.end = end;
        this.power = power;
        this.count = Math.Max(1, count);
        return this;
    }

    public float Power => power;
    public int JumpCount => count;

    protected override void Startup()
    {
        start = getter();
        change = relative ? end : end - start;
        shift = Vector3.Zero;
    }

    protected override void ContinueFromCurrent() => shift = getter() - start;

    protected override void ForgetContinuation() => shift = Vector3.Zero;

    protected override void Apply(float easedProgress, int incrementalRound)
    {
        var along = start + shift + change * (incrementalRound + easedProgress);
        float hops = easedProgress * count;
        float phase = hops - MathF.Floor(hops);
        if (easedProgress >= 1f || easedProgress <= 0f) phase = 0f;
        along.Y += power * 4f * phase * (1f - phase);
        setter(along);
    }
}
