using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>A sphere body of the collider's radius times the largest local scale factor, placed at the
/// collider centre through the full transform; radius and mass convert straight from single precision.</summary>
public class DropBallSphereEntity : PhysicsBaseEntity
{
    public float radius = 1f;
    public float scaledRadius = 1f;

    protected override void ReadCollider()
    {
        var collider = SceneObject.GetComponent<SphereCollider>()
            ?? throw new InvalidOperationException($"{SceneObject.Name} has no sphere collider");
        isTrigger = collider.IsTrigger;
        radius = collider.Radius;
        var s = SceneObject.Transform.LocalScale;
        scaledRadius = collider.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        centerOffset = collider.Center;
        surfaceMaterial = collider.Material;
    }

    protected override void CreateBody()
    {
        var position = FixedPointConverter.ToFixed(SceneObject.Transform.TransformPoint(centerOffset));
        var r = Fix64.FromFloat(scaledRadius);
        EngineBody = isStatic ? new SphereBody(position, r) : new SphereBody(position, r, Fix64.FromFloat(mass));
        EngineBody.SceneObject = SceneObject;
        EngineBody.SceneTransform = SceneObject.Transform;
    }
}
