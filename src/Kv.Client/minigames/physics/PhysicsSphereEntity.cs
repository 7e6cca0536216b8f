/*
 * Supplies the sphere-specific steps of the base class's Init: ReadCollider copies the
 * SphereCollider's values, and CreateBody then builds the fixed-point sphere from them.
 */
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>A sphere body of the collider's unscaled radius.</summary>
public class PhysicsSphereEntity : PhysicsBaseEntity
{
    public float radius = 1f;

    protected override void ReadCollider()
    {
        // Init stops here without a collider, before any body exists.
        var collider = SceneObject.GetComponent<SphereCollider>()
            ?? throw new InvalidOperationException($"{SceneObject.Name} has no sphere collider");
        isTrigger = collider.IsTrigger;
        radius = collider.Radius;
        centerOffset = collider.Center;
        surfaceMaterial = collider.Material;
    }

    protected override void CreateBody()
    {
        var position = FixedPointConverter.ToFixed(SceneObject.Transform.Position + centerOffset);
        var r = Fix64.FromFloatAsDecimal(radius);
        // No orientation is set, because Init copies the rotation over right afterwards through
        // SyncBodyFromTransform.
        EngineBody = isStatic ? new SphereBody(position, r) : new SphereBody(position, r, Fix64.FromFloatAsDecimal(mass));
        EngineBody.SceneObject = SceneObject;
        EngineBody.SceneTransform = SceneObject.Transform;
    }
}
