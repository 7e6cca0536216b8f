using System.Numerics;
using Kv.Engine;

namespace Kv.Tweens;

/// <summary>Turns a transform until its forward axis points at a world point (taken at start).</summary>
public sealed class LookAtTweener : Tween
{
    private readonly Transform transform;
    private Vector3 point;
    private readonly Vector3 up;
    private Quaternion start;
    private Quaternion end;

    public LookAtTweener(Transform transform, Vector3 point, Vector3 up, float duration) : base(duration)
    {
        this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
        this.point = point;
        this.up = up;
    }

    /// <summary>Sets a reusable tween up again (see <see cref="Tween.IsReusable"/>); the up axis stays.</summary>
    public LookAtTweener Reuse(Vector3 worldPoint, float duration)
    {
        Revive(duration);
        point = worldPoint;
        return this;
    }

    protected override void Startup()
    {
        start = transform.Rotation;
        var direction = point - transform.Position;
        end = direction.LengthSquared() < 1e-12f ? start : RotationMath.LookRotation(direction, up);
    }

    protected override void Apply(float easedProgress, int incrementalRound) =>
        transform.Rotation = Quaternion.Slerp(start, end, easedProgress);
}
