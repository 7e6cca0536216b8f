using System.Numerics;

namespace Kv.Tweens;

/// <summary>
/// Kicks a value by an offset and lets it spring back: the offset swings round the start value
/// with shrinking amplitude and ends exactly at the start. Vibrato is swings per second; elasticity
/// (0..1) is how far each swing goes past the start on the way back.
/// </summary>
public sealed class PunchTweener : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 punch;
    private readonly int swings;
    private readonly float elasticity;
    private Vector3 start;

    public PunchTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity) : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.punch = punch;
        swings = Math.Max(1, (int)MathF.Round(Math.Max(1, vibrato) * MathF.Max(duration, 0.1f)));
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
        ease = Ease.Linear;
    }

    protected override void Startup() => start = getter();

    protected override void Apply(float easedProgress, int incrementalRound)
    {
        var wave = MathF.Sin(easedProgress * swings * MathF.PI);
        if (wave < 0f) wave *= elasticity;
        setter(start + punch * (wave * (1f - easedProgress)));
    }
}
