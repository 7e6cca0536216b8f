using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kv.Engine;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="RigidBody"/> at or
/// above its object; without one it is fixed in place. Triggers are hit by ray casts but push nothing.
/// </summary>
public abstract class Collider : Behaviour
{
    // Template fields, so copies and templates carry the shape.
    [TemplateField] private Vector3 _center;
    [TemplateField] private bool _isTrigger;
    [TemplateField] private PhysicsMaterial? _material;

    /// <summary>Offset of the shape in its object's local space (not scaled).</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Physics3D.MarkDirty(this); }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; Physics3D.MarkDirty(this); }
    }

    /// <summary>The surface material, none for the defaults.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The body this collider moves with, or null for a fixed collider.</summary>
    public RigidBody? AttachedBody { get; internal set; }

    /// <summary>The physics shape of the collider at the object's current scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    internal RigidBodyShape? Shape { get; set; }
    internal Jitter2.Dynamics.RigidBody? FixedBody { get; set; }
    internal Vector3 LastPosition { get; set; }
    internal Quaternion LastRotation { get; set; }

    protected void Changed() => Physics3D.MarkDirty(this);

    protected internal override void OnEnable() => Physics3D.Add(this);

    protected internal override void OnDisable() => Physics3D.Remove(this);

    protected internal override void OnDestroy() => Physics3D.Remove(this);
}
