/*
 * Turns an object between two rotations kept as Euler angles. Begin converts the current and the
 * target quaternion to angles, and OnUpdate turns them back into a quaternion at each step.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Turns its object between two local rotations (Euler angles, or a quaternion blend).</summary>
public class TweenRotation : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool quaternionLerp;

    public Quaternion value
    {
        get => Transform.LocalRotation;
        set => Transform.LocalRotation = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        // Slerp takes the shorter arc between the two rotations, while the other branch runs each
        // angle by itself: 0 to 350 passes 175 halfway.
        value = quaternionLerp
            ? Quaternion.Slerp(RotationMath.Euler(from), RotationMath.Euler(to), factor)
            : RotationMath.Euler(new Vector3(
                MathUtil.LerpUnclamped(from.X, to.X, factor),
                MathUtil.LerpUnclamped(from.Y, to.Y, factor),
                MathUtil.LerpUnclamped(from.Z, to.Z, factor)));
    }

    /// <summary>
    /// Leaves quaternionLerp alone, so a reused tween keeps the blend it was last set to.
    /// </summary>
    public static TweenRotation Begin(SceneObject go, float duration, Quaternion rot)
    {
        var comp = Begin<TweenRotation>(go, duration);
        comp.from = RotationMath.ToEuler(comp.value);
        comp.to = RotationMath.ToEuler(rot);
        comp.FinishIfInstant(duration);
        return comp;
    }

    public override void SetStartToCurrentValue() => from = RotationMath.ToEuler(value);
    public override void SetEndToCurrentValue() => to = RotationMath.ToEuler(value);
}
