using Kv.Engine;

namespace Kv.Skeleton;

/// <summary>Keys of one property over time. Values between keys are linear; before the first key
/// the first value holds, after the last key the last one.</summary>
public abstract class Timeline
{
    protected Timeline(float[] times)
    {
        ArgumentNullException.ThrowIfNull(times);
        if (times.Length == 0) throw new ArgumentException("a timeline needs at least one key", nameof(times));
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new InvalidDataException("timeline keys must be in time order");
        Times = times;
    }

    public float[] Times { get; }

    public abstract void Apply(SkeletonInstance skeleton, float time);

    /// <summary>The key at or before time and the fraction towards the next one.</summary>
    protected (int Index, float Fraction) Locate(float time)
    {
        var times = Times;
        if (time <= times[0]) return (0, 0f);
        int last = times.Length - 1;
        if (time >= times[last]) return (last, 0f);
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        return (lo, span > 0f ? (time - times[lo]) / span : 0f);
    }

    protected float Sample(float[] values, float time)
    {
        var (i, f) = Locate(time);
        return f == 0f ? values[i] : values[i] + (values[i + 1] - values[i]) * f;
    }
}

/// <summary>Bone rotation in degrees added to the setup rotation.</summary>
public sealed class RotateTimeline : Timeline
{
    public RotateTimeline(int boneIndex, float[] times, float[] angles) : base(times)
    {
        if (angles.Length != times.Length) throw new ArgumentException("one angle per key", nameof(angles));
        BoneIndex = boneIndex;
        Angles = angles;
    }

    public int BoneIndex { get; }
    public float[] Angles { get; }

    public override void Apply(SkeletonInstance skeleton, float time)
    {
        var bone = skeleton.Bones[BoneIndex];
        bone.Rotation = bone.Data.Rotation + Sample(Angles, time);
    }
}

/// <summary>A bone's two-component keys (x and y per key).</summary>
public abstract class BoneXYTimeline : Timeline
{
    protected BoneXYTimeline(int boneIndex, float[] times, float[] x, float[] y) : base(times)
    {
        if (x.Length != times.Length || y.Length != times.Length) throw new ArgumentException("one x and y per key");
        BoneIndex = boneIndex;
        X = x;
        Y = y;
    }

    public int BoneIndex { get; }
    public float[] X { get; }
    public float[] Y { get; }
}

/// <summary>Bone offset added to the setup position.</summary>
public sealed class TranslateTimeline(int boneIndex, float[] times, float[] x, float[] y) : BoneXYTimeline(boneIndex, times, x, y)
{
    public override void Apply(SkeletonInstance skeleton, float time)
    {
        var bone = skeleton.Bones[BoneIndex];
        bone.X = bone.Data.X + Sample(X, time);
        bone.Y = bone.Data.Y + Sample(Y, time);
    }
}

/// <summary>Bone scale multiplying the setup scale.</summary>
public sealed class ScaleTimeline(int boneIndex, float[] times, float[] x, float[] y) : BoneXYTimeline(boneIndex, times, x, y)
{
    public override void Apply(SkeletonInstance skeleton, float time)
    {
        var bone = skeleton.Bones[BoneIndex];
        bone.ScaleX = bone.Data.ScaleX * Sample(X, time);
        bone.ScaleY = bone.Data.ScaleY * Sample(Y, time);
    }
}

/// <summary>Slot colour (replaces the setup colour).</summary>
public sealed class ColorTimeline : Timeline
{
    public ColorTimeline(int slotIndex, float[] times, Color[] colors) : base(times)
    {
        if (colors.Length != times.Length) throw new ArgumentException("one colour per key", nameof(colors));
        SlotIndex = slotIndex;
        Colors = colors;
    }

    public int SlotIndex { get; }
    public Color[] Colors { get; }

    public override void Apply(SkeletonInstance skeleton, float time)
    {
        var (i, f) = Locate(time);
        skeleton.Slots[SlotIndex].Color = f == 0f ? Colors[i] : Color.Lerp(Colors[i], Colors[i + 1], f);
    }
}

/// <summary>Which attachment a slot shows (stepped: each key holds until the next; null hides).</summary>
public sealed class AttachmentTimeline : Timeline
{
    public AttachmentTimeline(int slotIndex, float[] times, string?[] names) : base(times)
    {
        if (names.Length != times.Length) throw new ArgumentException("one name per key", nameof(names));
        SlotIndex = slotIndex;
        Names = names;
    }

    public int SlotIndex { get; }
    public string?[] Names { get; }

    public override void Apply(SkeletonInstance skeleton, float time)
    {
        var (i, _) = Locate(time);
        skeleton.SetAttachment(SlotIndex, Names[i]);
    }
}
