namespace Kv.Engine;

/// <summary>The playing state of one clip in an animation component.</summary>
public sealed class AnimationState
{
    private float weight;

    internal AnimationState(string name, AnimationClip clip, WrapMode wrapMode)
    {
        Name = name;
        Clip = clip;
        WrapMode = wrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>An enabled state is sampled every frame and advances by its speed.</summary>
    public bool Enabled { get; set; }

    /// <summary>Share of this state where several drive the same property (0..1).</summary>
    public float Weight
    {
        get => weight;
        set => weight = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate; 0 holds the time (it is then set from outside), negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public float Length => Clip.Length;

    /// <summary>Time as a fraction of the length.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public WrapMode WrapMode { get; set; }

    internal WrapMode EffectiveWrap => WrapMode != WrapMode.Default ? WrapMode
        : Clip.WrapMode != WrapMode.Default ? Clip.WrapMode : WrapMode.Once;

    /// <summary>The time the curves are read at, after wrapping.</summary>
    internal float SampleTime
    {
        get
        {
            float length = Length;
            if (length <= 0f) return 0f;
            return EffectiveWrap switch
            {
                WrapMode.Loop => MathUtil.Repeat(Time, length),
                WrapMode.PingPong => MathUtil.PingPong(Time, length),
                _ => Math.Clamp(Time, 0f, length),
            };
        }
    }
}
