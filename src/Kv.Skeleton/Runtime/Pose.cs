/*
 * Copies a skeleton's local pose into arrays sized once in the constructor, then blends the live
 * skeleton back towards that copy. MotionState captures the pose beneath a track and the pose of
 * the entry fading out, and blends towards each. Capture must run first, since the arrays start
 * out zeroed. World transforms are left untouched, so they need updating afterwards.
 */
using Kv.Engine;

namespace Kv.Skeleton;

/// <summary>A saved copy of every bone's local pose and every slot's colour and attachment,
/// used to blend whole poses while tracks mix.</summary>
internal sealed class Pose
{
    /// <summary>
    /// Five floats per bone, in the order X, Y, Rotation, ScaleX, ScaleY; bone 2 starts at index
    /// 10. Capture and BlendInto must agree on this layout.
    /// </summary>
    private readonly float[] bone;
    private readonly Color[] colors;
    private readonly RegionAttachment?[] attachments;

    public Pose(SkeletonInstance skeleton)
    {
        bone = new float[skeleton.Bones.Count * 5];
        colors = new Color[skeleton.Slots.Count];
        attachments = new RegionAttachment?[skeleton.Slots.Count];
    }

    public void Capture(SkeletonInstance skeleton)
    {
        var bones = skeleton.Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            int k = i * 5;
            bone[k] = b.X; bone[k + 1] = b.Y; bone[k + 2] = b.Rotation; bone[k + 3] = b.ScaleX; bone[k + 4] = b.ScaleY;
        }
        var slots = skeleton.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            colors[i] = slots[i].Color;
            attachments[i] = slots[i].Attachment;
        }
    }

    public void Restore(SkeletonInstance skeleton) => BlendInto(skeleton, 1f);

    /// <summary>Moves the skeleton's current pose towards this one by weight (1 = this pose).
    /// Attachments switch at the half-way point.</summary>
    public void BlendInto(SkeletonInstance skeleton, float weight)
    {
        var bones = skeleton.Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            int k = i * 5;
            b.X += (bone[k] - b.X) * weight;
            b.Y += (bone[k + 1] - b.Y) * weight;
            b.Rotation += MathUtil.DeltaAngle(b.Rotation, bone[k + 2]) * weight;
            // Adding an angle difference could end whole turns away from the saved number, so full
            // weight stores it exactly.
            if (weight >= 1f) b.Rotation = bone[k + 2];
            b.ScaleX += (bone[k + 3] - b.ScaleX) * weight;
            b.ScaleY += (bone[k + 4] - b.ScaleY) * weight;
        }
        var slots = skeleton.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            var c = s.Color;
            var t = colors[i];
            s.Color = new Color(c.R + (t.R - c.R) * weight, c.G + (t.G - c.G) * weight, c.B + (t.B - c.B) * weight, c.A + (t.A - c.A) * weight);
            // MotionState passes 1 - mix: at mix 0.25 the weight 0.75 brings back the saved
            // attachment, at 0.6 the current one stays.
            if (weight >= 0.5f) s.Attachment = attachments[i];
        }
    }
}
