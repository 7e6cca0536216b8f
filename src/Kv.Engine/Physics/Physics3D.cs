/*
 * Mirrors registered bodies and colliders into a Jitter world and carries results back. Adding,
 * removing or changing a component only sets a dirty flag; Rebuild later makes the simulation
 * twins and shapes, before a step, a ray cast, a sync or an impulse. A step then pushes poses
 * changed by code, applies pending velocities, advances the world, copies poses to the transforms
 * and last reports new contacts. The LastPosition and LastRotation kept on each component separate
 * poses written by code from those the simulation wrote.
 */
using System.Numerics;
using JWorld = Jitter2.World;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kv.Engine;

/// <summary>
/// The engine's 3D physics world. With <see cref="AutoSimulation"/> on it steps once per fixed
/// step of the frame loop, after the behaviours' fixed-step hooks; bodies then write their poses
/// back to their transforms. Transforms moved by code are pushed into the simulation before each
/// step (and before a ray cast while <see cref="AutoSyncTransforms"/> is on). Main thread only.
/// </summary>
public static class Physics3D
{
    private static JWorld _world = CreateWorld();
    private static readonly HashSet<Collider> Colliders = new();
    private static readonly HashSet<RigidBody> Bodies = new();
    /// <summary>
    /// Maps the shape actually placed in the world, wrapped or not, to its collider. Rays and the
    /// trigger filter find colliders through it; Rebuild refills it because it replaces the shapes.
    /// </summary>
    private static readonly Dictionary<RigidBodyShape, Collider> ShapeOwners = new();
    /// <summary>
    /// Filled by OnBeginCollide while the world steps and emptied by DispatchContacts afterwards,
    /// so handlers don't run in the middle of a step.
    /// </summary>
    private static readonly List<(JBody A, JBody B)> StartedContacts = new();
    private static readonly List<IContactHandler> Handlers = new();
    /// <summary>
    /// Set by changes to the registered components or their settings and cleared by Rebuild, so
    /// many changes between two steps cost one rebuild.
    /// </summary>
    private static bool _dirty;
    private static Vector3 _gravity = new(0, -9.81f, 0);

    /// <summary>
    /// Runs once, on first use of the class; Reset therefore installs the hook again itself.
    /// </summary>
    static Physics3D() => EngineHost.FixedStepHook = OnFixedStep;

    public static Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = value.ToJ(); }
    }

    /// <summary>Off: the world steps only through <see cref="Simulate"/>.</summary>
    public static bool AutoSimulation { get; set; } = true;

    /// <summary>On: every step and ray cast first reads all transforms; off: only moved ones before a step.</summary>
    public static bool AutoSyncTransforms { get; set; } = true;

    public static int BodyCount => Bodies.Count;

    /// <summary>Drops every body and collider (the host calls it with a fresh world of objects).</summary>
    public static void Reset()
    {
        _world = CreateWorld();
        Colliders.Clear();
        Bodies.Clear();
        ShapeOwners.Clear();
        StartedContacts.Clear();
        _dirty = false;
        AutoSimulation = true;
        AutoSyncTransforms = true;
        // CreateWorld above copied whatever gravity was last set, so the default has to be written
        // to the field and the new world here.
        Gravity = new Vector3(0, -9.81f, 0);
        EngineHost.FixedStepHook = OnFixedStep;
    }

    /// <summary>Advances the world by step seconds and reports the contacts that started.</summary>
    public static void Simulate(float step)
    {
        // A zero or negative step does nothing: no sync, no rebuild and no contact reports.
        if (step <= 0) return;
        Prepare();
        // False keeps the step on the calling thread, which OnBeginCollide relies on when it
        // appends to a plain list.
        _world.Step(step, false);
        // Must come after the step, which adds the stale gravity, and before the loop below copies
        // poses to the transforms.
        CancelStaleGravity(step);
        foreach (var body in Bodies)
        {
            // Kinematic bodies are driven by their transforms, so nothing is copied back for them.
            if (body.Body is not { } b || body.IsKinematic) continue;
            var position = b.Position.ToNumerics();
            var rotation = Quaternion.Normalize(b.Orientation.ToNumerics());
            body.Transform.SetPositionAndRotation(position, rotation);
            // Read back from the transform rather than taken from position, because Push compares
            // exactly and must see the very value the transform returns; otherwise a rounding
            // difference would look like a teleport.
            body.LastPosition = body.Transform.Position;
            body.LastRotation = body.Transform.Rotation;
        }
        DispatchContacts();
    }

    /// <summary>Pushes the current transform poses into the world now.</summary>
    public static void SyncTransforms()
    {
        Rebuild();
        foreach (var body in Bodies) Push(body);
        foreach (var collider in Colliders) PushFixed(collider);
    }

    /// <summary>The nearest collider hit by the ray (triggers included) within maxDistance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        // A direction shorter than about 1e-6 can't be normalized reliably, so it counts as a
        // miss.
        if (direction.LengthSquared() < 1e-12f) return false;
        if (AutoSyncTransforms) SyncTransforms();
        else Rebuild();
        var dir = Vector3.Normalize(direction);
        // Runs per candidate shape. The layer selects one bit of the mask: layer 3 gives 1 << 3 =
        // 8, so a mask of 8 accepts it and a mask of 4 doesn't. The default mask of -1 has all 32
        // bits set.
        bool Pre(IDynamicTreeProxy proxy) =>
            proxy is RigidBodyShape shape && ShapeOwners.TryGetValue(shape, out var owner) && (layerMask & (1 << (owner.SceneObject.Layer & 31))) != 0;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        // A ray that starts inside a collider does not hit that collider.
        static bool Post(DynamicTree.RayCastResult result) => result.Lambda > 1e-5f;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), limit, Pre, Post, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not RigidBodyShape hitShape || !ShapeOwners.TryGetValue(hitShape, out var collider)) return false;
        // Since dir has unit length, lambda is the distance in world units and serves both the hit
        // point and the Distance value.
        hit = new RaycastHit(collider, origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    internal static void Add(Collider collider)
    {
        Colliders.Add(collider);
        _dirty = true;
    }

    internal static void Add(RigidBody body)
    {
        Bodies.Add(body);
        _dirty = true;
    }

    internal static void Remove(Collider collider)
    {
        // Makes a repeated removal harmless. A collider that is part of a body has no FixedBody;
        // its shape leaves the world at the next Rebuild, when the body's shapes are cleared.
        if (!Colliders.Remove(collider)) return;
        if (collider.FixedBody is { } fixedBody) _world.Remove(fixedBody);
        collider.FixedBody = null;
        collider.AttachedBody = null;
        _dirty = true;
    }

    internal static void Remove(RigidBody body)
    {
        // RigidBody calls this from both its disable and destroy hooks, so the second call has to
        // end here. Colliders that belonged to the body stay registered, and the next Rebuild
        // attaches them to another registered owner or makes them fixed.
        if (!Bodies.Remove(body)) return;
        if (body.Body is { } b) _world.Remove(b);
        body.Body = null;
        _dirty = true;
    }

    internal static void MarkDirty(object _) => _dirty = true;

    /// <summary>The body's simulation twin, made now when needed (an impulse before the first step).</summary>
    internal static JBody? Ensure(RigidBody body)
    {
        // A body that isn't registered, such as a disabled one, gets no twin; AddImpulse and
        // AddForce then do nothing.
        if (!Bodies.Contains(body)) return null;
        Rebuild();
        return body.Body;
    }

    private static void OnFixedStep()
    {
        if (AutoSimulation && (Bodies.Count > 0 || Colliders.Count > 0)) Simulate(FrameClock.FixedDeltaTime);
    }

    private static void Prepare()
    {
        Rebuild();
        foreach (var body in Bodies) Push(body);
        foreach (var collider in Colliders) PushFixed(collider);
        // Velocities set before the twin existed wait on the component, so this must follow
        // Rebuild, which creates the twin.
        foreach (var body in Bodies) body.ApplyPending();
    }

    /// <summary>
    /// The world folds gravity into the velocity change it applies in the following step, so a body
    /// whose gravity was just switched off still gets one step of it; that step is taken back here.
    /// </summary>
    private static void CancelStaleGravity(float step)
    {
        // With gravity -9.81 on Y and a step of 0.02, the stale step added -0.1962 to the velocity
        // and -0.0039 to the position (9.81 * 0.02 * 0.02); subtracting both leaves the body as if
        // gravity had been off.
        foreach (var body in Bodies)
        {
            if (!body.GravityJustSwitchedOff) continue;
            // Cleared before the checks below, so a kinematic body can't carry the flag into a
            // later step.
            body.GravityJustSwitchedOff = false;
            if (body.Body is not { } b || body.IsKinematic) continue;
            b.Velocity -= (_gravity * step).ToJ();
            b.Position -= (_gravity * (step * step)).ToJ();
        }
    }

    private static void Push(RigidBody body)
    {
        if (body.Body is not { } b) return;
        var position = body.Transform.Position;
        var rotation = body.Transform.Rotation;
        // Only a pose changed by code since the simulation last wrote it is a teleport; writing an
        // unchanged pose back would wake the body every step and it would never sleep.
        if (position == body.LastPosition && rotation == body.LastRotation) return;
        b.Position = position.ToJ();
        b.Orientation = rotation.ToJ();
        body.LastPosition = position;
        body.LastRotation = rotation;
    }

    private static void PushFixed(Collider collider)
    {
        // Colliders that belong to a body have no FixedBody and move with that body instead.
        if (collider.FixedBody is not { } b) return;
        var position = collider.Transform.TransformPoint(collider.Center);
        var rotation = collider.Transform.Rotation;
        if (position == collider.LastPosition && rotation == collider.LastRotation) return;
        b.Position = position.ToJ();
        b.Orientation = rotation.ToJ();
        collider.LastPosition = position;
        collider.LastRotation = rotation;
    }

    private static void Rebuild()
    {
        if (!_dirty) return;
        _dirty = false;
        ShapeOwners.Clear();
        foreach (var body in Bodies)
        {
            // Existing twins are kept, so their velocity and pose survive a rebuild; only their
            // shapes are replaced.
            if (body.Body is null)
            {
                var created = _world.CreateRigidBody();
                created.Tag = body;
                created.BeginCollide += OnBeginCollide;
                created.Position = body.Transform.Position.ToJ();
                created.Orientation = body.Transform.Rotation.ToJ();
                body.LastPosition = body.Transform.Position;
                body.LastRotation = body.Transform.Rotation;
                body.Body = created;
            }
            // Preserve leaves mass and inertia alone while shapes are removed and added; they are
            // set once in the last loop, when the shape set is complete.
            body.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        foreach (var collider in Colliders)
        {
            if (collider.FixedBody is { } stale) _world.Remove(stale);
            collider.FixedBody = null;
            var owner = collider.SceneObject.GetComponentInParent<RigidBody>();
            // A parent body that isn't registered has no twin to hold the shape, so the collider
            // is treated as fixed.
            if (owner is not null && !Bodies.Contains(owner)) owner = null;
            collider.AttachedBody = owner;
            var shape = collider.CreateShape(collider.Transform.LossyScale);
            if (owner?.Body is { } ownerBody)
            {
                // Expresses the collider's centre and rotation in the body's frame. For an
                // unrotated body at (1, 0, 0) and a centre at (1, 2, 0), the offset is (0, 2, 0).
                // It is computed only here, so it holds until the next rebuild.
                var inverse = Quaternion.Inverse(owner.Transform.Rotation);
                var offset = Vector3.Transform(collider.Transform.TransformPoint(collider.Center) - owner.Transform.Position, inverse);
                var turn = inverse * collider.Transform.Rotation;
                // Skips the wrapper when the shape already sits at the body's origin unturned. The
                // absolute value is needed because q and -q are the same rotation, with dot
                // products of 1 and -1 against identity.
                RigidBodyShape placed = offset.LengthSquared() < 1e-12f && MathF.Abs(Quaternion.Dot(turn, Quaternion.Identity)) > 0.999999f
                    ? shape
                    : new TransformedShape(shape, offset.ToJ(), JMatrix.CreateFromQuaternion(turn.ToJ()));
                ownerBody.AddShape(placed, MassInertiaUpdateMode.Preserve);
                ShapeOwners[placed] = collider;
            }
            else
            {
                var fixedBody = _world.CreateRigidBody();
                fixedBody.Tag = collider;
                fixedBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
                fixedBody.Position = collider.Transform.TransformPoint(collider.Center).ToJ();
                fixedBody.Orientation = collider.Transform.Rotation.ToJ();
                collider.LastPosition = fixedBody.Position.ToNumerics();
                collider.LastRotation = collider.Transform.Rotation;
                fixedBody.MotionType = MotionType.Static;
                fixedBody.BeginCollide += OnBeginCollide;
                collider.FixedBody = fixedBody;
                ShapeOwners[shape] = collider;
            }
        }
        foreach (var body in Bodies)
        {
            var b = body.Body!;
            // Inertia is derived from the shapes, so a body without any is skipped.
            if (b.Shapes.Count > 0) b.SetMassInertia(body.Mass);
            b.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            b.AffectedByGravity = body.UseGravity;
            b.Friction = body.Friction;
            b.Restitution = body.Restitution;
            float step = Math.Max(1e-4f, FrameClock.FixedDeltaTime);
            // Turns loss per second into a fraction per step, kept within 0 to 1: a drag of 0.5 at
            // a step of 0.02 gives 0.01.
            b.Damping = (Math.Clamp(body.Drag * step, 0f, 1f), Math.Clamp(body.AngularDrag * step, 0f, 1f));
            // Wakes the body because shapes around it may have changed; a sleeper whose support
            // was removed would otherwise hang in place.
            b.SetActivationState(true);
        }
    }

    private static void OnBeginCollide(Arbiter arbiter) => StartedContacts.Add((arbiter.Body1, arbiter.Body2));

    private static void DispatchContacts()
    {
        if (StartedContacts.Count == 0) return;
        // Works on a copy, so a handler that causes another step can't change the list being
        // walked.
        var started = StartedContacts.ToArray();
        StartedContacts.Clear();
        foreach (var (a, b) in started)
        {
            Notify(a, b);
            Notify(b, a);
        }
    }

    private static void Notify(JBody self, JBody other)
    {
        var selfObject = OwnerObject(self);
        var otherObject = OwnerObject(other);
        // Checked for each notification, since an earlier handler may have destroyed either
        // object.
        if (selfObject is null || otherObject is null) return;
        var contact = new Contact(otherObject, other.Tag as RigidBody, other.Tag as Collider);
        Handlers.Clear();
        selfObject.GetComponents(Handlers);
        foreach (var handler in Handlers)
        {
            // A throwing handler is logged and the remaining handlers still run.
            try { handler.OnContactStart(contact); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private static SceneObject? OwnerObject(JBody body) => body.Tag switch
    {
        RigidBody rb when EngineObject.Alive(rb) => rb.SceneObject,
        Collider c when EngineObject.Alive(c) => c.SceneObject,
        _ => null,
    };

    private static JWorld CreateWorld()
    {
        var world = new JWorld { Gravity = _gravity.ToJ() };
        world.BroadPhaseFilter = new TriggerFilter();
        return world;
    }

    /// <summary>Pairs with a trigger never collide.</summary>
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// True lets the pair go on to collision. Triggers are thus left out of contacts and
        /// OnContactStart, while ray casts, which don't use this filter, still hit them.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !IsTrigger(proxyA) && !IsTrigger(proxyB);

        private static bool IsTrigger(IDynamicTreeProxy proxy) =>
            proxy is RigidBodyShape shape && ShapeOwners.TryGetValue(shape, out var owner) && owner.IsTrigger;
    }
}
