namespace Kv.Skeleton;

/// <summary>Mix durations between pairs of animations, with a default for the rest.</summary>
public sealed class MotionStateData
{
    private readonly Dictionary<(string From, string To), float> mixes = new();

    public MotionStateData(SkeletonData skeletonData) => SkeletonData = skeletonData ?? throw new ArgumentNullException(nameof(skeletonData));

    public SkeletonData SkeletonData { get; }

    /// <summary>Seconds of mix when no pair is set (0: switch at once).</summary>
    public float DefaultMix { get; set; }

    public void SetMix(string from, string to, float seconds)
    {
        if (SkeletonData.FindAnimation(from) is null) throw new ArgumentException($"no animation '{from}'", nameof(from));
        if (SkeletonData.FindAnimation(to) is null) throw new ArgumentException($"no animation '{to}'", nameof(to));
        mixes[(from, to)] = MathF.Max(0f, seconds);
    }

    public float GetMix(Motion from, Motion to) => mixes.TryGetValue((from.Name, to.Name), out var mix) ? mix : DefaultMix;
}
