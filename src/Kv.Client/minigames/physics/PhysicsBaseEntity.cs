/*
 * Ties a scene object to a body in the fixed-point world and carries placement both ways. Init
 * drives the set-up: a subclass reads its collider and creates the body, then group, gravity,
 * placement and any waiting impulse are applied before the body joins the world. From then on the
 * body's PositionUpdated event moves the scene object, while SyncBodyFromTransform goes the other
 * way during Init, on ResetData and on the static trigger event. Gravity scales, impulses and
 * activity changes that come too early are held for later. OnDestroy removes the body and undoes
 * the subscriptions.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>Gives a scene object a twin body in the fixed-point world: reads the collider at <see cref="Init"/>,
/// moves the scene object after each world step and passes the body's contact events on.</summary>
public abstract class PhysicsBaseEntity : Behaviour
{
    /// <summary>
    /// Read when the subclass creates the body, so a change after Init leaves that body's mass as
    /// it was.
    /// </summary>
    public float mass = 1f;
    public bool useSingleGravity;
    public float gravityScale = 1f;
    public bool isStatic;
    /// <summary>
    /// When set, and the world has a RootTransform, the body's position is kept in that root's
    /// frame instead of world space.
    /// </summary>
    public bool rootInScaled;
    public bool phyTransFromUseLocal;
    public CollisionGroupType customGroupType = CollisionGroupType.Empty;
    public bool usePlusBouncinessScale;
    public double plusBouncinessScale = 1;

    /// <summary>
    /// Sum of the impulses waiting to be applied, kept unscaled: ApplyPendingImpulse goes through
    /// ApplyScaledImpulse, which multiplies by 100.
    /// </summary>
    protected Vector3 pendingImpulse;
    protected bool isTrigger;
    protected Vector3 centerOffset;
    protected PhysicsMaterial? surfaceMaterial;
    private readonly Queue<int> pendingGravityScales = new();
    private readonly Queue<bool> pendingActivity = new();
    private Body? body;
    private bool subscribed;

    /// <summary>Every initialised component puts its body back onto its scene object.</summary>
    public static event Action? UpdatePhysicsPositionTrigger;

    public event ContactCreatedHandler? ContactCreated;

    public event CollisionEndedHandler? CollisionEnded;

    public Body? EngineBody
    {
        get => body;
        protected set => body = value;
    }

    /// <summary>
    /// False stops the body from moving the scene object; the simulation and SyncBodyFromTransform
    /// carry on.
    /// </summary>
    public bool SyncEnabled { get; set; } = true;

    public Vector3 CenterOffset => centerOffset;

    public bool IsTrigger => isTrigger;

    public float Mass
    {
        get => mass;
        set => mass = Math.Clamp(value, 0f, PhysicsSettings.MassLimit);
    }

    /// <summary>
    /// Only stores the clamped number; SetGravityScale is what also changes the gravity of an
    /// existing body.
    /// </summary>
    public float GravityScale
    {
        get => gravityScale;
        set => gravityScale = Math.Clamp(value, 0f, PhysicsSettings.MassLimit);
    }

    public bool RootInScaled
    {
        get => rootInScaled;
        set => rootInScaled = value;
    }

    public bool PhyTransFromUseLocal
    {
        get => phyTransFromUseLocal;
        set => phyTransFromUseLocal = value;
    }

    /// <summary>
    /// Has to be set before Init, because the subclass picks the body constructor with or without
    /// mass from it.
    /// </summary>
    public void IsStatic(bool value) => isStatic = value;

    public static bool HasPositionTriggerListeners => UpdatePhysicsPositionTrigger != null;

    public static void RaiseUpdatePhysicsPositionTrigger() => UpdatePhysicsPositionTrigger?.Invoke();

    public void Init()
    {
        ReadCollider();
        CreateBody();
        var b = body!;
        b.Collidable.PersonalRule = isTrigger ? CollisionRule.NoSolver : CollisionRule.Defer;
        if (customGroupType != CollisionGroupType.Empty && PhysicsSettings.GetGroup(customGroupType) is { } group)
            b.Collidable.Group = group;
        // The body gets its own gravity here; a scale of 2 gives a y of about -19.62.
        if (useSingleGravity)
            b.Gravity = PhysicsSettings.Gravity * Fix64.FromFloatAsDecimal(gravityScale);
        // Scales set before there was a body are replayed in order, so the last one wins.
        while (pendingGravityScales.Count > 0)
            SetGravityScale(pendingGravityScales.Dequeue());
        if (usePlusBouncinessScale)
            b.Material.Bounciness *= Fix64.FromDoubleAsDecimal(plusBouncinessScale);
        // Replaces the world position given by CreateBody, which does not consider the scaled
        // root.
        SyncBodyFromTransform();
        ApplyPendingImpulse();
        if (!subscribed)
        {
            b.PositionUpdated += OnBodyMoved;
            b.ContactCreated += OnBodyContactCreated;
            b.CollisionEnded += OnBodyCollisionEnded;
            UpdatePhysicsPositionTrigger += SyncBodyFromTransform;
            subscribed = true;
        }
        // Comes last so that the body enters the world with its group, gravity, placement and
        // listeners already set.
        AddToWorld();
    }

    protected virtual void AddToWorld()
    {
        var b = body!;
        if (surfaceMaterial is { } surface)
        {
            // Assigned rather than multiplied, so it overrides the scaling done in Init and the
            // scale counts once: 1.5 with a bounciness of 0.6 gives 0.9. Without a surface
            // material, Init's value stands.
            b.Material.Bounciness = usePlusBouncinessScale
                ? Fix64.FromDouble(plusBouncinessScale * surface.Bounciness)
                : Fix64.FromFloat(surface.Bounciness);
            b.Material.StaticFriction = Fix64.FromFloat(surface.StaticFriction);
            b.Material.KineticFriction = Fix64.FromFloat(surface.DynamicFriction);
        }
        PhysicsWorld.Instance.AddEntity(b);
    }

    protected virtual void ReadCollider() { }

    /// <summary>
    /// An override must set EngineBody, since Init uses the body straight afterwards and throws on
    /// null.
    /// </summary>
    protected virtual void CreateBody() { }

    /// <summary>Back onto the scene placement with every velocity and momentum zero, then the pending impulse.</summary>
    public void ResetData()
    {
        SyncBodyFromTransform();
        if (body != null)
        {
            body.LinearVelocity = FixVector3.Zero;
            body.AngularVelocity = FixVector3.Zero;
            body.AngularMomentum = FixVector3.Zero;
            body.LinearMomentum = FixVector3.Zero;
        }
        // Must follow the zeroing, which would otherwise wipe out the launch. The impulse is spent
        // once applied, so each new launch needs AddPendingImpulse before the reset.
        ApplyPendingImpulse();
    }

    public void SetGravityScale(int value)
    {
        if (body == null)
        {
            pendingGravityScales.Enqueue(value);
            return;
        }
        gravityScale = value;
        if (useSingleGravity)
            body.Gravity = PhysicsSettings.Gravity * Fix64.FromInt(value);
    }

    /// <summary>Impulse fixed(v) × 100; queued while there is no body.</summary>
    public bool ApplyScaledImpulse(Vector3 v)
    {
        if (body == null)
        {
            pendingImpulse += v;
            return false;
        }
        body.ApplyLinearImpulse(FixedPointConverter.ToFixed(v) * Fix64.FromInt(PhysicsSettings.ImpulseScale));
        return true;
    }

    public bool ApplyImpulse(Vector3 v)
    {
        if (body == null)
        {
            pendingImpulse += v;
            return false;
        }
        body.ApplyLinearImpulse(FixedPointConverter.ToFixed(v));
        return true;
    }

    public void AddPendingImpulse(Vector3 v) => pendingImpulse += v;

    public void ApplyPendingImpulse()
    {
        if (pendingImpulse.LengthSquared() < 1e-10f)
            return;
        if (body == null)
        {
            // Returns with the impulse still pending; going on would only queue it again in
            // ApplyScaledImpulse and then clear it.
            EngineLog.Error($"{SceneObject.Name}: no physics body for the pending impulse");
            return;
        }
        ApplyScaledImpulse(pendingImpulse);
        pendingImpulse = Vector3.Zero;
    }

    public void SetSimulationActive(bool value)
    {
        if (body is { HasSimulationIsland: true })
            body.IsActive = value;
    }

    /// <summary>
    /// Without a simulation island the value waits for FixedStep, whereas SetSimulationActive
    /// ignores the call.
    /// </summary>
    public void QueueSimulationActive(bool value)
    {
        if (body is { HasSimulationIsland: true })
            body.IsActive = value;
        else
            pendingActivity.Enqueue(value);
    }

    /// <summary>
    /// Runs for static bodies too, so they can be moved by moving their scene object.
    /// </summary>
    public void SyncBodyFromTransform()
    {
        if (body == null)
            return;
        var t = SceneObject.Transform;
        Vector3 position;
        Quaternion rotation;
        if (rootInScaled && PhysicsWorld.Instance.RootTransform is { } root)
        {
            // The local position is taken as it stands, which fits an object directly under the
            // root; otherwise the world position is converted into the root's frame.
            position = phyTransFromUseLocal ? t.LocalPosition : root.InverseTransformPoint(t.Position);
            rotation = phyTransFromUseLocal ? t.LocalRotation : t.Rotation;
        }
        else
        {
            position = t.Position;
            rotation = t.Rotation;
        }
        body.Position = FixedPointConverter.ToFixed(position + centerOffset);
        body.Orientation = FixedPointConverter.ToFixed(rotation);
    }

    public void SyncTransformFromBody()
    {
        if (body == null || isStatic || !SyncEnabled)
            return;
        var t = SceneObject.Transform;
        var position = FixedPointConverter.ToFloat(body.Position);
        var rotation = FixedPointConverter.ToFloat(body.Orientation);
        if (rootInScaled && PhysicsWorld.Instance.RootTransform is { } root && t.Parent is { } parent)
        {
            if (phyTransFromUseLocal)
            {
                t.LocalPosition = position - centerOffset;
                t.LocalRotation = rotation;
            }
            else
            {
                // Turns the root-frame position into one relative to the parent: body x 50, parent
                // at 30 in the root's frame and offset 5 give local x 15. This mirrors
                // SyncBodyFromTransform as long as the parent is not rotated or scaled against the
                // root.
                t.LocalPosition = position - root.InverseTransformPoint(parent.Position) - centerOffset;
                t.Rotation = rotation;
            }
        }
        else
        {
            t.Position = position - centerOffset;
            t.Rotation = rotation;
        }
    }

    public void RemoveFromWorld()
    {
        // A body already removed, or belonging to a space other than the current world's, is left
        // alone.
        if (body != null && body.Space != null && ReferenceEquals(body.Space, PhysicsWorld.Instance.PhysicsSpace))
            PhysicsWorld.Instance.RemoveEntity(body);
    }

    public void PrintState() =>
        EngineLog.Info($"{SceneObject.Name}: body at {body?.Position}, active {body?.IsActive}");

    protected override void FixedStep()
    {
        // Takes one queued switch per fixed step, so false followed by true needs two steps.
        if (pendingActivity.Count > 0)
            SetSimulationActive(pendingActivity.Dequeue());
    }

    protected override void OnDestroy()
    {
        RemoveFromWorld();
        if (body != null && subscribed)
        {
            body.PositionUpdated -= OnBodyMoved;
            body.ContactCreated -= OnBodyContactCreated;
            body.CollisionEnded -= OnBodyCollisionEnded;
            // The event is static and would otherwise keep the destroyed component reachable and
            // go on calling it.
            UpdatePhysicsPositionTrigger -= SyncBodyFromTransform;
            subscribed = false;
        }
    }

    private void OnBodyMoved(Body _) => SyncTransformFromBody();

    private void OnBodyContactCreated(Collidable own, Collidable other, CollidablePair pair, ContactData contact) =>
        ContactCreated?.Invoke(own, other, pair, contact);

    private void OnBodyCollisionEnded(Collidable own, Collidable other, CollidablePair pair) =>
        CollisionEnded?.Invoke(own, other, pair);
}
