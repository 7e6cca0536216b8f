/*
 * Extension methods that build a tweener whose getter and setter close over one property of the
 * transform, hand it to Tweening.Run and set the transform as its target, which KillTweens later
 * uses to find it. The overloads with a slot first ask CanReuse whether the tween kept there fits;
 * if so they call its Reuse, otherwise they make a new one through the plain overload and store it
 * with Keep. Those closures are fixed when a tween is made, so a reused tween must belong to the
 * same transform and the same method.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Tweens;

/// <summary>Tweens of a transform's position, rotation and scale. The transform is the target.</summary>
public static class TransformTweens
{
    public static Vector3Tweener TweenMove(this Transform t, Vector3 end, float duration) =>
        Tweening.Run(new Vector3Tweener(() => t.Position, v => t.Position = v, end, duration)).SetTarget(t);

    public static Vector3Tweener TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweening.Run(new Vector3Tweener(() => t.LocalPosition, v => t.LocalPosition = v, end, duration)).SetTarget(t);

    /// <summary>
    /// The setter reads the whole position, changes X and writes it back, so Y and Z keep what
    /// others gave them in the meantime. A TweenMoveX and a TweenMoveY can therefore run together,
    /// whereas TweenMove writes all three components.
    /// </summary>
    public static FloatTweener TweenMoveX(this Transform t, float end, float duration) =>
        Tweening.Run(new FloatTweener(() => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, end, duration)).SetTarget(t);

    public static FloatTweener TweenMoveY(this Transform t, float end, float duration) =>
        Tweening.Run(new FloatTweener(() => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, end, duration)).SetTarget(t);

    /// <summary>
    /// End is a height in the parent's space; local X and Z are read afresh at each write and left
    /// as they are.
    /// </summary>
    public static FloatTweener TweenLocalMoveY(this Transform t, float end, float duration) =>
        Tweening.Run(new FloatTweener(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, end, duration)).SetTarget(t);

    /// <summary>Along the points in the parent's space, starting from the current local position.</summary>
    public static PathTweener TweenLocalPath(this Transform t, ReadOnlySpan<Vector3> path, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Tweening.Run(new PathTweener(() => t.LocalPosition, v => t.LocalPosition = v, path, duration, type, mode, resolution)).SetTarget(t);

    /// <summary>
    /// The points are in world space. With a relative tween they are offsets from the start
    /// position, as PathTweener adds the start to each of them.
    /// </summary>
    public static PathTweener TweenPath(this Transform t, ReadOnlySpan<Vector3> path, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Tweening.Run(new PathTweener(() => t.Position, v => t.Position = v, path, duration, type, mode, resolution)).SetTarget(t);

    /// <summary>World rotation to Euler angles in degrees.</summary>
    public static RotationTweener TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweening.Run(new RotationTweener(() => t.Rotation, q => t.Rotation = q, endEuler, duration, mode)).SetTarget(t);

    /// <summary>
    /// End angles are relative to the parent. WorldAxisAdd multiplies the turn onto the local
    /// rotation from the left, so here it turns about the parent's axes, not the world's.
    /// </summary>
    public static RotationTweener TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweening.Run(new RotationTweener(() => t.LocalRotation, q => t.LocalRotation = q, endEuler, duration, mode)).SetTarget(t);

    /// <summary>Local rotation to a quaternion along the shortest arc.</summary>
    public static RotationTweener TweenLocalRotate(this Transform t, Quaternion end, float duration) =>
        TweenLocalRotate(t, RotationMath.ToEuler(end), duration, RotateMode.Fast);

    public static Vector3Tweener TweenScale(this Transform t, Vector3 end, float duration) =>
        Tweening.Run(new Vector3Tweener(() => t.LocalScale, v => t.LocalScale = v, end, duration)).SetTarget(t);

    /// <summary>
    /// The one number goes to all three axes, so an end of 2 means (2, 2, 2) and a non-uniform
    /// scale becomes uniform.
    /// </summary>
    public static Vector3Tweener TweenScale(this Transform t, float end, float duration) => TweenScale(t, new Vector3(end), duration);

    /// <summary>World move to end with count hops of the given height.</summary>
    public static JumpTweener TweenJump(this Transform t, Vector3 end, float power, int count, float duration) =>
        Tweening.Run(new JumpTweener(() => t.Position, v => t.Position = v, end, power, count, duration)).SetTarget(t);

    public static JumpTweener TweenLocalJump(this Transform t, Vector3 end, float power, int count, float duration) =>
        Tweening.Run(new JumpTweener(() => t.LocalPosition, v => t.LocalPosition = v, end, power, count, duration)).SetTarget(t);

    /// <summary>Turns until forward points at the world point.</summary>
    public static LookAtTweener TweenLookAt(this Transform t, Vector3 worldPoint, float duration) =>
        TweenLookAt(t, worldPoint, duration, Vector3.UnitY);

    /// <summary>
    /// The point is in world space, and up is handed to the tweener when it is made; the shorter
    /// overload uses the Y axis.
    /// </summary>
    public static LookAtTweener TweenLookAt(this Transform t, Vector3 worldPoint, float duration, Vector3 up) =>
        Tweening.Run(new LookAtTweener(t, worldPoint, up, duration)).SetTarget(t);

    /// <summary>
    /// Punch is an offset in the parent's space. A duration of 0.5 with vibrato 10 gives five half
    /// waves; the first peaks at a tenth of the way with 0.9 of the punch. Elasticity 0 drops the
    /// swings to the opposite side.
    /// </summary>
    public static PunchTweener TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweening.Run(new PunchTweener(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity)).SetTarget(t);

    /// <summary>
    /// The punch is added to the scale, not multiplied: 0.5 on a scale of 1 swings round 1 and ends
    /// at 1 again.
    /// </summary>
    public static PunchTweener TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweening.Run(new PunchTweener(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity)).SetTarget(t);

    /// <summary>Punches the local Euler angles (degrees).</summary>
    public static PunchTweener TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        // The getter returns zero, so the tweener hands over a bare offset in degrees, which the
        // setter turns into a rotation on top of baseRotation. OnStart reads baseRotation again
        // because the object may have turned between this call and the start. The last offset is
        // zero, which leaves the object at baseRotation.
        var baseRotation = t.LocalRotation;
        return Tweening.Run(new PunchTweener(() => Vector3.Zero, v => t.LocalRotation = baseRotation * RotationMath.Euler(v), punch, duration, vibrato, elasticity))
            .OnStart(() => baseRotation = t.LocalRotation).SetTarget(t);
    }

    /// <summary>Shakes the local position; strength per axis.</summary>
    public static ShakeTweener TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweening.Run(new ShakeTweener(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut)).SetTarget(t);

    /// <summary>
    /// The same strength on each axis. A call that gives only a duration binds here, because the
    /// Vector3 overload requires a strength.
    /// </summary>
    public static ShakeTweener TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        TweenShakePosition(t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static ShakeTweener TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweening.Run(new ShakeTweener(() => t.LocalScale, v => t.LocalScale = v, duration, strength, vibrato, randomness, fadeOut)).SetTarget(t);

    /// <summary>Shakes the local Euler angles (degrees) round the rotation at start.</summary>
    public static ShakeTweener TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // Works like TweenPunchRotation: the shake runs round zero degrees, and the lambda shares
        // this variable with OnStart, which refreshes it.
        var baseRotation = t.LocalRotation;
        return Tweening.Run(new ShakeTweener(() => Vector3.Zero, v => t.LocalRotation = baseRotation * RotationMath.Euler(v), duration, strength, vibrato, randomness, fadeOut))
            .OnStart(() => baseRotation = t.LocalRotation).SetTarget(t);
    }

    // Slot overloads: the tween kept in slot is set up again once it is done with (killed and let go),
    // so a caller that makes the same move over and over allocates nothing; else a new one goes there.
    // A slot serves one property of one transform.

    public static Vector3Tweener TweenMove(this Transform t, ref Vector3Tweener? slot, Vector3 end, float duration) =>
        CanReuse(slot, t, nameof(TweenMove)) ? slot!.Reuse(end, duration).SetTarget(t) : Keep(ref slot, t.TweenMove(end, duration), nameof(TweenMove));

    public static Vector3Tweener TweenLocalMove(this Transform t, ref Vector3Tweener? slot, Vector3 end, float duration) =>
        CanReuse(slot, t, nameof(TweenLocalMove)) ? slot!.Reuse(end, duration).SetTarget(t) : Keep(ref slot, t.TweenLocalMove(end, duration), nameof(TweenLocalMove));

    public static FloatTweener TweenLocalMoveY(this Transform t, ref FloatTweener? slot, float end, float duration) =>
        CanReuse(slot, t, nameof(TweenLocalMoveY)) ? slot!.Reuse(end, duration).SetTarget(t) : Keep(ref slot, t.TweenLocalMoveY(end, duration), nameof(TweenLocalMoveY));

    /// <summary>
    /// Reuse is given no mode and so falls back to Fast, the mode the plain quaternion overload
    /// asks for; both ways therefore turn alike.
    /// </summary>
    public static RotationTweener TweenLocalRotate(this Transform t, ref RotationTweener? slot, Quaternion end, float duration) =>
        CanReuse(slot, t, nameof(TweenLocalRotate))
            ? slot!.Reuse(RotationMath.ToEuler(end), duration).SetTarget(t)
            : Keep(ref slot, t.TweenLocalRotate(end, duration), nameof(TweenLocalRotate));

    public static JumpTweener TweenJump(this Transform t, ref JumpTweener? slot, Vector3 end, float power, int count, float duration) =>
        CanReuse(slot, t, nameof(TweenJump)) ? slot!.Reuse(end, power, count, duration).SetTarget(t) : Keep(ref slot, t.TweenJump(end, power, count, duration), nameof(TweenJump));

    public static JumpTweener TweenLocalJump(this Transform t, ref JumpTweener? slot, Vector3 end, float power, int count, float duration) =>
        CanReuse(slot, t, nameof(TweenLocalJump))
            ? slot!.Reuse(end, power, count, duration).SetTarget(t)
            : Keep(ref slot, t.TweenLocalJump(end, power, count, duration), nameof(TweenLocalJump));

    /// <summary>
    /// Reuse takes no up vector. New tweens for this slot come from the overload that uses the Y
    /// axis, so use this method just for that up.
    /// </summary>
    public static LookAtTweener TweenLookAt(this Transform t, ref LookAtTweener? slot, Vector3 worldPoint, float duration) =>
        CanReuse(slot, t, nameof(TweenLookAt)) ? slot!.Reuse(worldPoint, duration).SetTarget(t) : Keep(ref slot, t.TweenLookAt(worldPoint, duration), nameof(TweenLookAt));

    /// <summary>
    /// Reuse clears the seed, so a caller that wants a repeatable shake must call SetSeed on the
    /// result each time. The offset array is kept while the point count stays the same: vibrato 10
    /// over 0.5 seconds gives 5 points and 6 offsets.
    /// </summary>
    public static ShakeTweener TweenShakePosition(this Transform t, ref ShakeTweener? slot, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        CanReuse(slot, t, nameof(TweenShakePosition))
            ? slot!.Reuse(duration, strength, vibrato, randomness, fadeOut).SetTarget(t)
            : Keep(ref slot, t.TweenShakePosition(duration, strength, vibrato, randomness, fadeOut), nameof(TweenShakePosition));

    /// <summary>
    /// An empty slot fails the pattern and gives false. The origin check separates tweens of one
    /// type that write different properties: a Vector3Tweener made by TweenMove must not serve
    /// TweenLocalMove, as it would still write the world position. Comparing references is enough
    /// because each origin is a nameof constant from this class, and equal constants are one string
    /// object.
    /// </summary>
    private static bool CanReuse(Tween? slot, Transform t, string origin) =>
        slot is { IsReusable: true } && ReferenceEquals(slot.target, t) && ReferenceEquals(slot.origin, origin);

    private static T Keep<T>(ref T? slot, T made, string origin) where T : Tween
    {
        // Without this mark CanReuse would refuse the tween next time. The tween that was in the
        // slot is only replaced, not killed here, so one that is still running is no longer
        // reachable through the slot.
        made.origin = origin;
        slot = made;
        return made;
    }

    /// <summary>Kills the transform's tweens; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweening.Kill(t, complete);
}
