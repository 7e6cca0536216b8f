using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kv.Engine;

/// <summary>
/// Moves its object by the physics simulation: gravity, impulses, forces and contacts with other
/// colliders. The colliders at and below the object (down to another body) make up its shape.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngular;
    private bool _velocitySet;

    internal JBody? Body { get; set; }
    internal Vector3 LastPosition { get; set; }
    internal Quaternion LastRotation { get; set; }

    internal bool GravityJustSwitchedOff { get; set; }

    public float Mass
    {
        get => _mass;
        set { _mass = Math.Max(1e-4f, value); Physics3D.MarkDirty(this); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (Body is null) { _useGravity = value; return; }
            if (_useGravity && !value) GravityJustSwitchedOff = true;
            _useGravity = value;
            Body.AffectedByGravity = value;
            Body.SetActivationState(true);
        }
    }

    /// <summary>A kinematic body is moved only by its transform and pushes dynamic ones.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; Physics3D.MarkDirty(this); }
    }

    public float Friction { get; set; } = 0.6f;

    /// <summary>Linear velocity lost per second (0: none).</summary>
    public float Drag { get; set; }

    /// <summary>Angular velocity lost per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;
    public float Restitution { get; set; }

    /// <summary>Exactly zero while the body sleeps (the solver's residue is not motion).</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _pendingVelocity : Body.IsActive ? Body.Velocity.ToNumerics() : Vector3.Zero;
        set
        {
            if (Body is not null) { Body.Velocity = value.ToJ(); Body.SetActivationState(true); }
            else { _pendingVelocity = value; _velocitySet = true; }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body is null ? _pendingAngular : Body.IsActive ? Body.AngularVelocity.ToNumerics() : Vector3.Zero;
        set
        {
            if (Body is not null) { Body.AngularVelocity = value.ToJ(); Body.SetActivationState(true); }
            else { _pendingAngular = value; _velocitySet = true; }
        }
    }

    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        var body = Physics3D.Ensure(this);
        if (body is null) return;
        var j = impulse.ToJ();
        body.ApplyImpulse(j, true);
    }

    /// <summary>A force applied over the next step.</summary>
    public void AddForce(Vector3 force)
    {
        var body = Physics3D.Ensure(this);
        if (body is null) return;
        var j = force.ToJ();
        body.AddForce(j, true);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    internal void ApplyPending()
    {
        if (Body is null || !_velocitySet) return;
        Body.Velocity = _pendingVelocity.ToJ();
        Body.AngularVelocity = _pendingAngular.ToJ();
        _velocitySet = false;
    }

    protected internal override void OnEnable() => Physics3D.Add(this);

    protected internal override void OnDisable() => Physics3D.Remove(this);

    protected internal override void OnDestroy() => Physics3D.Remove(this);
}
