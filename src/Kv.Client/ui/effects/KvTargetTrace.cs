/*
 * Moves this object along a curved path, one physics step at a time. Trace stores both transforms,
 * resets the speed and activates the object; FixedStep then turns the heading towards a steering
 * point, accelerates and moves along the heading. The steering point closes in on the target as
 * the distance shrinks, which bends the path and still brings it home. EndFlight closes a flight
 * on arrival or when either transform is gone.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Flies the object from a start transform to a target along an arc that bends towards a
/// steering point, speeding up every physics step; reports 1 on arrival and 0 when the flight ends,
/// then hides (or destroys) the object.</summary>
public sealed class KvTargetTrace : Behaviour
{
    private const string SteeringName = "KvTargetTrace steering point";

    [TemplateField] public float startSpeed = 5f;
    [TemplateField] public float aSpeed = 1.02f;
    [TemplateField] public float minNotifyDis = 0.12f;
    [TemplateField] public float minDestroyDis = 0.1f;
    [TemplateField] public float minAngleFactor = 0.005f;
    [TemplateField] public float heightFactor = 0.3f;

    public Action<int>? onFinish;

    private Transform? start;
    private Transform? target;
    private float d0;
    private float v;
    private float a;
    private float side;
    private bool notified;
    private bool autoDestroy;
    private SceneObject? steering;

    /// <summary>The current speed (units per second).</summary>
    public float Speed => v;

    protected override void OnCreate() => steering = new SceneObject(SteeringName);

    public void Trace(Transform startTF, Transform animTF) => Trace(startTF, animTF, true);

    public void Trace(Transform startTF, Transform animTF, bool isAutoDestroy)
    {
        start = startTF;
        target = animTF;
        autoDestroy = isAutoDestroy;
        v = startSpeed / 10f;
        d0 = Vector3.Distance(startTF.Position, animTF.Position);
        Transform.Position = startTF.Position;
        Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        // A target below Y 0 is approached from above, any other from below.
        side = animTF.Position.Y < 0 ? 1f : -1f;
        notified = false;
        a = aSpeed;
        SceneObject.SetActive(true);
    }

    protected override void FixedStep()
    {
        // Losing either transform ends the flight with 0 alone, so listeners must not count on a 1
        // coming first.
        if (!EngineObject.Alive(start) || !EngineObject.Alive(target))
        {
            EndFlight();
            return;
        }
        var own = Transform.Position;
        var goal = target.Position;
        // Distance is measured with the start's Z, so the bend in depth does not count as
        // progress.
        var c = new Vector3(own.X, own.Y, start.Position.Z);
        float d = Vector3.Distance(c, goal);
        // With d 10, side 1 and heightFactor 0.3 the point lies 6 above the target, at world Z -3.
        var steer = new Vector3(goal.X, goal.Y + d * side * heightFactor * 2f, -d * heightFactor);
        if (EngineObject.Alive(steering)) steering.Transform.Position = steer;
        var toSteer = steer - own;
        var u = toSteer.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(toSteer);
        var f = Transform.Forward;
        if (f.Length() * u.Length() >= 1e-15f && AngleBetween(f, u) != 0f)
        {
            float t = d0 > 0 ? (d0 - d) / d0 : 1f;
            // The turn grows with progress: with the defaults it is 0.0153 at the start and
            // reaches the full 1 after about a third of the way.
            float turn = a * MathF.Max(minAngleFactor, t) * 3f;
            var turned = VectorMath.Slerp(f, u, Math.Clamp(turn, 0f, 1f));
            if (turned.Length() > 1e-5f) Transform.Forward = Vector3.Normalize(turned);
        }
        // Growth is per step, not per second: at 1.02 the speed doubles in about 35 steps.
        v *= a;
        Transform.Position = own + Transform.Forward * v * FrameClock.FixedDeltaTime;
        float e = Vector3.Distance(Transform.Position, goal);
        if (e > minNotifyDis) return;
        // The object keeps flying between the two distances, so the flag keeps 1 from being raised
        // again.
        if (onFinish is not null && !notified)
        {
            notified = true;
            onFinish(1);
        }
        if (e > minDestroyDis) return;
        EndFlight();
    }

    private void EndFlight()
    {
        onFinish?.Invoke(0);
        start = null;
        target = null;
        SceneObject.SetActive(false);
        if (autoDestroy) Destroy(SceneObject);
    }

    protected override void OnDestroy() => Destroy(steering);

    private static float AngleBetween(Vector3 x, Vector3 y)
    {
        float cos = Vector3.Dot(x, y) / (x.Length() * y.Length());
        return MathF.Acos(Math.Clamp(cos, -1f, 1f));
    }
}
