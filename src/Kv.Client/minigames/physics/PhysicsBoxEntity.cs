/*
 * Supplies the box-specific steps of the base class's Init: ReadCollider takes size, centre,
 * trigger flag and material from the BoxCollider, and CreateBody then builds the fixed-point box
 * from them.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>A box body of the collider's size times the object's local scale.</summary>
public class PhysicsBoxEntity : PhysicsBaseEntity
{
    public Vector3 boxSize = Vector3.One;

    protected override void ReadCollider()
    {
        var collider = SceneObject.GetComponent<BoxCollider>()
            ?? throw new InvalidOperationException($"{SceneObject.Name} has no box collider");
        isTrigger = collider.IsTrigger;
        // Multiplied per axis, so size (1, 2, 4) with scale (2, 1, 1) gives (2, 2, 4). Parent
        // scales are not included, and the centre stays unscaled.
        boxSize = collider.Size * SceneObject.Transform.LocalScale;
        centerOffset = collider.Center;
        surfaceMaterial = collider.Material;
    }

    protected override void CreateBody()
    {
        var t = SceneObject.Transform;
        var position = FixedPointConverter.ToFixed(t.Position + centerOffset);
        Fix64 w = Fix64.FromFloatAsDecimal(boxSize.X), h = Fix64.FromFloatAsDecimal(boxSize.Y), l = Fix64.FromFloatAsDecimal(boxSize.Z);
        // A static box is built without a mass.
        EngineBody = isStatic ? new BoxBody(position, w, h, l) : new BoxBody(position, w, h, l, Fix64.FromFloatAsDecimal(mass));
        EngineBody.Orientation = FixedPointConverter.ToFixed(t.Rotation);
        EngineBody.SceneObject = SceneObject;
        EngineBody.SceneTransform = t;
    }
}
