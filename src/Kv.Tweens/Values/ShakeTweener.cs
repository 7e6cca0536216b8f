using System.Numerics;
using Kv.Engine;

namespace Kv.Tweens;

/// <summary>
/// Shakes a value round its start: it runs through vibrato × duration random offsets (each a
/// direction turned by about 180 ± randomness degrees from the last, scaled component-wise by the
/// strength), shrinking towards the end when fading out, and ends at the start value.
/// </summary>
public sealed class ShakeTweener : Tween
{
    private static int seedCounter = 7919;
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private Vector3 strength;
    private float randomness;
    private bool fadeOut;
    private Vector3[] offsets;
    private Vector3 start;
    private int? seed;

    public ShakeTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        offsets = Array.Empty<Vector3>();
        Configure(duration, strength, vibrato, randomness, fadeOut);
    }

    /// <summary>Draws the offsets from this seed rather than from the process's next one, so a replay shakes the
    /// same way in every process; a reused tween forgets it.</summary>
    public ShakeTweener SetSeed(int value)
    {
        seed = value;
        return this;
    }

    /// <summary>Sets a reusable tween up again (see <see cref="Tween.IsReusable"/>).</summary>
    public ShakeTweener Reuse(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        Revive(duration);
        seed = null;
        Configure(duration, strength, vibrato, randomness, fadeOut);
        return this;
    }

    private void Configure(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        this.strength = strength;
        this.randomness = Math.Clamp(randomness, 0f, 180f);
        this.fadeOut = fadeOut;
        int points = Math.Max(3, (int)MathF.Round(Math.Max(1, vibrato) * MathF.Max(duration, 0.05f)));
        if (offsets.Length != points + 1) offsets = new Vector3[points + 1];
        ease = Ease.Linear;
    }

    protected override void Startup()
    {
        start = getter();
        var random = new Random(seed ?? Interlocked.Increment(ref seedCounter));
        float angle = (float)(random.NextDouble() * 360.0);
        float elevation = (float)(random.NextDouble() * 360.0);
        int n = offsets.Length - 1;
        offsets[0] = Vector3.Zero;
        offsets[n] = Vector3.Zero;
        for (int i = 1; i < n; i++)
        {
            var fade = fadeOut ? 1f - (i - 1) / (float)(n - 1) : 1f;
            var direction = new Vector3(
                MathF.Cos(angle * MathUtil.Deg2Rad) * MathF.Cos(elevation * MathUtil.Deg2Rad),
                MathF.Sin(angle * MathUtil.Deg2Rad),
                MathF.Cos(angle * MathUtil.Deg2Rad) * MathF.Sin(elevation * MathUtil.Deg2Rad));
            var offset = direction * strength * fade;
            // Along a single axis a random direction can repeat its sign: alternate so it still shakes.
            if (i > 1 && Vector3.Dot(offset, offsets[i - 1]) > 0f) offset = -offset;
            offsets[i] = offset;
            angle += 180f + (float)((random.NextDouble() * 2.0 - 1.0) * randomness);
            elevation += (float)((random.NextDouble() * 2.0 - 1.0) * randomness);
        }
    }

    protected override void Apply(float easedProgress, int incrementalRound)
    {
        int n = offsets.Length - 1;
        float place = Math.Clamp(easedProgress, 0f, 1f) * n;
        int index = Math.Min(n - 1, (int)place);
        setter(start + Vector3.Lerp(offsets[index], offsets[index + 1], place - index));
    }
}
