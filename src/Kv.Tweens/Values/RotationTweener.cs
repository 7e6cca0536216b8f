/*
 * Turns a rotation from where it is at the start to an end given in Euler degrees. Startup reads
 * the getter and prepares either an end quaternion (Fast) or a change in degrees (other modes),
 * and Apply turns progress and round number into the rotation it hands to the setter. When an
 * enclosing sequence repeats incrementally, ContinueFromCurrent moves the start, and
 * ForgetContinuation puts back the one Startup saved.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Tweens;

/// <summary>A rotation towards Euler angles (degrees) in one of the <see cref="RotateMode"/>s.</summary>
public sealed class RotationTweener : Tween
{
    private readonly Func<Quaternion> getter;
    private readonly Action<Quaternion> setter;
    private Vector3 endEuler;
    private RotateMode mode;
    private Quaternion startRotation;
    private Quaternion endRotation;
    private Vector3 startEuler;
    /// <summary>
    /// Degrees covered by one round; set and used in the modes other than Fast, which works from
    /// endRotation instead.
    /// </summary>
    private Vector3 change;
    private Quaternion firstStartRotation;
    private Quaternion firstEndRotation;

    public RotationTweener(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration, RotateMode mode)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.endEuler = endEuler;
        this.mode = mode;
    }

    public RotateMode Mode => mode;

    /// <summary>Sets a reusable tween up again (see <see cref="Tween.IsReusable"/>).</summary>
    public RotationTweener Reuse(Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        Revive(duration);
        this.endEuler = endEuler;
        this.mode = mode;
        return this;
    }

    protected override void Startup()
    {
        startRotation = getter();
        startEuler = RotationMath.ToEuler(startRotation);
        switch (mode)
        {
            case RotateMode.Fast:
                endRotation = RotationMath.Euler(relative ? startEuler + endEuler : endEuler);
                break;
            case RotateMode.FastBeyond360:
                // Taken per angle and not wrapped: from 350 to 10 this is -340, the long way back,
                // while Fast would turn 20 degrees forward.
                change = relative ? endEuler : endEuler - startEuler;
                break;
            default:
                change = endEuler;
                break;
        }
        firstStartRotation = startRotation;
        firstEndRotation = endRotation;
    }

    // The same turn again from the current rotation.
    protected override void ContinueFromCurrent()
    {
        // The turn must be taken before startRotation is overwritten. It matters to Fast alone;
        // the other modes go on from the new start with an unchanged change.
        var turn = Quaternion.Inverse(startRotation) * endRotation;
        startRotation = getter();
        startEuler = RotationMath.ToEuler(startRotation);
        endRotation = startRotation * turn;
    }

    protected override void ForgetContinuation()
    {
        startRotation = firstStartRotation;
        startEuler = RotationMath.ToEuler(startRotation);
        endRotation = firstEndRotation;
    }

    protected override void Apply(float easedProgress, int incrementalRound)
    {
        switch (mode)
        {
            case RotateMode.Fast:
                if (incrementalRound == 0)
                {
                    setter(Quaternion.Slerp(startRotation, endRotation, easedProgress));
                }
                else
                {
                    // Each incremental round repeats the same turn from where the last one ended.
                    var turn = Quaternion.Inverse(startRotation) * endRotation;
                    var from = startRotation;
                    // With a 90 degree turn from 0, round 2 begins at 180 and ends at 270, so half
                    // progress shows 225.
                    for (int i = 0; i < incrementalRound; i++) from *= turn;
                    setter(Quaternion.Slerp(from, from * turn, easedProgress));
                }
                break;
            case RotateMode.FastBeyond360:
                // With a start of 0 and a change of 90, round 1 at half progress gives 135
                // degrees.
                setter(RotationMath.Euler(startEuler + change * (incrementalRound + easedProgress)));
                break;
            case RotateMode.WorldAxisAdd:
                // The turn stands on the left, so it acts about the parent's axes; LocalAxisAdd
                // puts it on the right, about the object's own.
                setter(RotationMath.Euler(change * (incrementalRound + easedProgress)) * startRotation);
                break;
            case RotateMode.LocalAxisAdd:
                setter(startRotation * RotationMath.Euler(change * (incrementalRound + easedProgress)));
                break;
        }
    }
}
