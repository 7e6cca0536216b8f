namespace Kv.Physics.Fixed;

/// <summary>
/// A rigid body: a sphere or a box, kinematic (infinite mass: contacts never move it, only its own velocity
/// does) or dynamic (a positive mass). Create one through <see cref="SphereBody"/> or <see cref="BoxBody"/>.
/// </summary>
public abstract class Body
{
    private static readonly Fix64 TwoFifths = Fix64.FromRaw(1717986918L);
    private static readonly Fix64 OneTwelfth = Fix64.FromRaw(357913941L);

    internal Space? OwnerSpace;
    internal int Index = -1;
    internal long Order;
    internal FixVector3 position;
    internal FixQuaternion orientation = FixQuaternion.Identity;
    internal FixMatrix3x3 orientationMatrix = FixMatrix3x3.Identity;
    internal FixVector3 linearVelocity;
    internal FixVector3 angularVelocity;
    internal Fix64 mass;
    internal Fix64 inverseMass;
    internal FixVector3 localInertia;
    internal FixVector3 localInverseInertia;
    internal FixMatrix3x3 inverseInertiaWorld;
    internal bool active = true;
    internal bool teleported;
    internal long islandId;
    internal Fix64 lowSpeedTime;
    internal Fix64 motionFraction = Fix64.One;
    private Fix64 linearDamping;
    private Fix64 angularDamping;

    private protected Body(BodyShape shape, FixVector3 position, Fix64? mass)
    {
        Shape = shape;
        this.position = position;
        Collidable = new Collidable(this);
        material = new Material();
        if (mass is { } m)
        {
            if (m.RawValue <= 0)
                throw new ArgumentOutOfRangeException(nameof(mass), m, "A dynamic body needs a positive mass.");
            IsDynamic = true;
            this.mass = m;
            inverseMass = Fix64.One / m;
        }
    }

    private protected void SetInertia()
    {
        if (!IsDynamic)
            return;
        if (Shape == BodyShape.Sphere)
        {
            Fix64 i = TwoFifths * mass * Radius * Radius;
            localInertia = new FixVector3(i, i, i);
        }
        else
        {
            Fix64 w = HalfExtents.X * 2, h = HalfExtents.Y * 2, l = HalfExtents.Z * 2;
            Fix64 k = mass * OneTwelfth;
            localInertia = new FixVector3(k * (h * h + l * l), k * (w * w + l * l), k * (w * w + h * h));
        }
        localInverseInertia = new FixVector3(Inverse(localInertia.X), Inverse(localInertia.Y), Inverse(localInertia.Z));
        UpdateWorldInertia();
    }

    private static Fix64 Inverse(Fix64 v) => v.RawValue > 0 ? Fix64.One / v : Fix64.Zero;

    /// <summary>World inverse inertia × v; a sphere's is a scalar, which gives the same raw values as the matrix.</summary>
    internal FixVector3 ApplyInverseInertia(in FixVector3 v)
    {
        if (Shape == BodyShape.Sphere)
        {
            Fix64 k = localInverseInertia.X;
            return new FixVector3(v.X * k, v.Y * k, v.Z * k);
        }
        return inverseInertiaWorld.Transform(v);
    }

    internal void UpdateWorldInertia()
    {
        if (!IsDynamic)
            return;
        inverseInertiaWorld = Shape == BodyShape.Sphere
            ? FixMatrix3x3.CreateDiagonal(localInverseInertia)
            : FixMatrix3x3.RotateDiagonal(orientationMatrix, localInverseInertia);
    }

    public BodyShape Shape { get; }

    /// <summary>Sphere radius; for a box the radius of its inscribed sphere (used by continuous collision detection).</summary>
    public Fix64 Radius { get; private protected set; }

    /// <summary>Half of width, height and length; for a sphere the radius on each axis.</summary>
    public FixVector3 HalfExtents { get; private protected set; }

    public bool IsDynamic { get; }

    public bool IsKinematic => !IsDynamic;

    /// <summary>Mass of a dynamic body; zero for a kinematic one.</summary>
    public Fix64 Mass => mass;

    public Fix64 InverseMass => inverseMass;

    /// <summary>The space the body is in, none when it is in no space.</summary>
    public Space? Space => OwnerSpace;

    /// <summary>The collision side: personal rule, group, bounding box.</summary>
    public Collidable Collidable { get; }

    private Material material;

    /// <summary>The body's own material (each body starts with its own instance of the defaults).</summary>
    public Material Material
    {
        get => material;
        set => material = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The scene object this body stands for; the engine never reads it.</summary>
    public object? SceneObject { get; set; }

    /// <summary>The transform of <see cref="SceneObject"/>, cached by its owner; the engine never reads it.</summary>
    public object? SceneTransform { get; set; }

    /// <summary>Free slot for the owner's use.</summary>
    public object? Tag { get; set; }

    /// <summary>The body's own gravity instead of the space's; none uses the space's gravity.</summary>
    public FixVector3? Gravity { get; set; }

    /// <summary>Fraction of linear velocity removed per second (0..1, clamped); v ← v × (1 − damping × dt).</summary>
    public Fix64 LinearDamping
    {
        get => linearDamping;
        set => linearDamping = Fix64.Clamp(value, Fix64.Zero, Fix64.One);
    }

    /// <summary>Fraction of angular velocity removed per second (0..1, clamped).</summary>
    public Fix64 AngularDamping
    {
        get => angularDamping;
        set => angularDamping = Fix64.Clamp(value, Fix64.Zero, Fix64.One);
    }

    /// <summary>Sweeps the body's motion each step so that it cannot pass through thin objects.</summary>
    public bool ContinuousCollisionDetection { get; set; }

    /// <summary>Setting the position wakes a dynamic body.</summary>
    public FixVector3 Position
    {
        get => position;
        set
        {
            if (position == value)
            {
                Wake();
                return;
            }
            position = value;
            teleported = true;
            Wake();
        }
    }

    /// <summary>Setting the orientation wakes a dynamic body.</summary>
    public FixQuaternion Orientation
    {
        get => orientation;
        set
        {
            if (orientation != value)
            {
                orientation = value;
                orientationMatrix = FixMatrix3x3.CreateFromQuaternion(value);
                UpdateWorldInertia();
                teleported = true;
            }
            Wake();
        }
    }

    public FixMatrix3x3 OrientationMatrix => orientationMatrix;

    public FixVector3 LinearVelocity
    {
        get => linearVelocity;
        set
        {
            linearVelocity = value;
            if (value != FixVector3.Zero)
                Wake();
        }
    }

    public FixVector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = value;
            if (value != FixVector3.Zero)
                Wake();
        }
    }

    /// <summary>Mass × linear velocity; writing sets the velocity (ignored by a kinematic body).</summary>
    public FixVector3 LinearMomentum
    {
        get => linearVelocity * mass;
        set
        {
            if (IsDynamic)
                LinearVelocity = value * inverseMass;
        }
    }

    /// <summary>World inertia × angular velocity; writing sets the angular velocity (ignored by a kinematic body).</summary>
    public FixVector3 AngularMomentum
    {
        get => IsDynamic
            ? FixMatrix3x3.RotateDiagonal(orientationMatrix, localInertia).Transform(angularVelocity)
            : FixVector3.Zero;
        set
        {
            if (IsDynamic)
                AngularVelocity = ApplyInverseInertia(value);
        }
    }

    /// <summary>True while a dynamic body is in a space: then it belongs to a simulation island.</summary>
    public bool HasSimulationIsland => OwnerSpace != null && IsDynamic;

    /// <summary>
    /// The activity of the body's simulation island. False puts the body and every body of its island (as found at
    /// the last step) to sleep where they are; true wakes them. Always false for a kinematic body; writes to it are
    /// ignored.
    /// </summary>
    public bool IsActive
    {
        get => IsDynamic && active;
        set
        {
            if (!IsDynamic)
                return;
            if (value)
                Wake();
            else if (OwnerSpace != null)
                OwnerSpace.SleepIsland(this);
            else
                active = false;
        }
    }

    /// <summary>Raised after each step in which the space moved this body.</summary>
    public event Action<Body>? PositionUpdated;

    public event ContactCreatedHandler? ContactCreated;

    public event CollisionEndedHandler? CollisionEnded;

    /// <summary>Velocity change impulse ÷ mass; wakes the body when the impulse is not zero. Ignored by a kinematic body.</summary>
    public void ApplyLinearImpulse(in FixVector3 impulse)
    {
        if (!IsDynamic || impulse == FixVector3.Zero)
            return;
        linearVelocity += impulse / mass;
        Wake();
    }

    /// <summary>Angular velocity change inverse-inertia × impulse.</summary>
    public void ApplyAngularImpulse(in FixVector3 impulse)
    {
        if (!IsDynamic || impulse == FixVector3.Zero)
            return;
        angularVelocity += ApplyInverseInertia(impulse);
        Wake();
    }

    /// <summary>An impulse at a world point: linear impulse plus the angular impulse (point − centre) × impulse.</summary>
    public void ApplyImpulse(in FixVector3 point, in FixVector3 impulse)
    {
        ApplyLinearImpulse(impulse);
        ApplyAngularImpulse(FixVector3.Cross(point - position, impulse));
    }

    internal void Wake()
    {
        if (!IsDynamic || active)
            return;
        if (OwnerSpace != null)
            OwnerSpace.WakeIsland(this);
        else
            active = true;
    }

    /// <summary>Awake dynamic, or kinematic with a velocity: the body moves in the step and pushes what it touches.</summary>
    internal bool IsDriven => IsDynamic ? active : linearVelocity != FixVector3.Zero || angularVelocity != FixVector3.Zero;

    /// <summary>Driven, or placed by hand since the last step: its pairs and contacts need refreshing.</summary>
    internal bool IsMoving => teleported || IsDriven;

    internal BoundingBox ComputeBoundingBox(Fix64 margin)
    {
        FixVector3 extent;
        if (Shape == BodyShape.Sphere)
        {
            Fix64 r = Radius + margin;
            extent = new FixVector3(r, r, r);
        }
        else
        {
            FixMatrix3x3 m = orientationMatrix;
            FixVector3 h = HalfExtents;
            extent = new FixVector3(
                Fix64.Abs(m.M11) * h.X + Fix64.Abs(m.M12) * h.Y + Fix64.Abs(m.M13) * h.Z + margin,
                Fix64.Abs(m.M21) * h.X + Fix64.Abs(m.M22) * h.Y + Fix64.Abs(m.M23) * h.Z + margin,
                Fix64.Abs(m.M31) * h.X + Fix64.Abs(m.M32) * h.Y + Fix64.Abs(m.M33) * h.Z + margin);
        }
        return new BoundingBox(position - extent, position + extent);
    }

    internal void RaisePositionUpdated() => PositionUpdated?.Invoke(this);

    internal void RaiseContactCreated(Collidable other, CollidablePair pair, in ContactData contact) =>
        ContactCreated?.Invoke(Collidable, other, pair, contact);

    internal void RaiseCollisionEnded(Collidable other, CollidablePair pair) =>
        CollisionEnded?.Invoke(Collidable, other, pair);

    public override string ToString() => $"{(IsDynamic ? "dynamic" : "kinematic")} {Shape.ToString().ToLowerInvariant()} #{Order}";
}
