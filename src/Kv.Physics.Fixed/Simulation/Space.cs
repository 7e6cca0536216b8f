/*
 * Owns the bodies and their pairs and advances them through time. Update runs Step, which applies
 * forces, finds pairs, builds contacts, solves, sweeps, integrates and handles sleep, and then
 * DeliverEvents calls the handlers. pairs and pairsByOrder hold the same pairs, one as a sorted
 * list and one for lookup, and must change together. A dropped pair waits in releasedPairs until
 * the next step begins, because queued events may still refer to it, and only then enters the pool
 * for reuse.
 */
namespace Kv.Physics.Fixed;

/// <summary>
/// A single-threaded simulation space. Bodies are simulated in the order they were added, pairs in the order of
/// their bodies, contacts in generation order, so the same inputs give the same raw values on every machine.
/// Events of a step are delivered after it: first every body's position update, then contact-created and
/// collision-ended events in the order they arose.
/// </summary>
public sealed partial class Space : BoundingVolumeTree.IOverlapHandler
{
    private readonly List<Body> bodies = new();
    private readonly List<CollidablePair> pairs = new();
    private readonly Dictionary<(long, long), CollidablePair> pairsByOrder = new();
    private readonly Stack<CollidablePair> pairPool = new();
    private readonly List<CollidablePair> releasedPairs = new();
    private readonly List<PendingEvent> events = new();
    private readonly List<Body> movedBodies = new();
    /// <summary>
    /// Scratch space for one pair's new contacts; MergeManifold must consume it before the next
    /// pair is generated.
    /// </summary>
    private readonly ContactData[] manifold = new ContactData[CollidablePair.MaxContacts];
    /// <summary>
    /// Orders are not reused, so a body that is removed and added again sorts after those present
    /// and cannot match an old pair key.
    /// </summary>
    private long nextOrder = 1;
    private long stamp;
    /// <summary>
    /// Stays true while events are delivered, so that a handler cannot start a nested step.
    /// </summary>
    private bool stepping;
    private Fix64 accumulated;

    public Space()
    {
        TimeStep = Fix64.One / Fix64.FromInt(60);
    }

    public FixVector3 Gravity { get; set; }

    /// <summary>Simulated seconds per step.</summary>
    public Fix64 TimeStep { get; set; }

    public SpaceSettings Settings { get; } = new();

    public CollisionRuleTable CollisionRules { get; } = new();

    public BoundingVolumeTree BroadPhase { get; } = new();

    /// <summary>The broad phase's refit-only mode (see <see cref="BoundingVolumeTree.RefitOnlyBroadPhase"/>).</summary>
    public bool RefitOnlyBroadPhase
    {
        get => BroadPhase.RefitOnlyBroadPhase;
        set => BroadPhase.RefitOnlyBroadPhase = value;
    }

    /// <summary>Bodies in the order they were added.</summary>
    public IReadOnlyList<Body> Bodies => bodies;

    /// <summary>Current pairs, sorted by their bodies' order.</summary>
    public IReadOnlyList<CollidablePair> Pairs => pairs;

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    public bool Contains(Body body) => body != null && ReferenceEquals(body.OwnerSpace, this);

    public void Add(Body body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.OwnerSpace != null)
            throw new ArgumentException(ReferenceEquals(body.OwnerSpace, this)
                ? "The body is already in this space."
                : "The body already belongs to another space.", nameof(body));
        body.OwnerSpace = this;
        body.Order = nextOrder++;
        // Until the first step groups it, the body is an island of its own, so explicit sleep or
        // waking touches it alone.
        body.islandId = body.Order;
        body.Index = bodies.Count;
        bodies.Add(body);
        body.Collidable.BoundingBox = body.ComputeBoundingBox(Settings.ContactMargin);
        BroadPhase.Insert(body.Collidable);
    }

    /// <summary>Removes the body with its pairs; their contacts vanish without events.</summary>
    public void Remove(Body body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!ReferenceEquals(body.OwnerSpace, this))
            throw new ArgumentException("The body is not in this space.", nameof(body));
        BroadPhase.Remove(body.Collidable);
        bodies.RemoveAt(body.Index);
        // Index must stay equal to the list position, since removal and the island arrays address
        // bodies by it.
        for (int i = body.Index; i < bodies.Count; i++)
            bodies[i].Index = i;
        // Compacts the list in place, keeping the survivors in order so that the next SortPairs
        // has little to do.
        int kept = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            CollidablePair pair = pairs[i];
            if (ReferenceEquals(pair.A.Body, body) || ReferenceEquals(pair.B.Body, body))
            {
                pairsByOrder.Remove((pair.OrderA, pair.OrderB));
                // The pair is not pooled here: a handler may be removing the body while events for
                // this pair are still queued.
                releasedPairs.Add(pair);
            }
            else
            {
                pairs[kept++] = pair;
            }
        }
        pairs.RemoveRange(kept, pairs.Count - kept);
        body.OwnerSpace = null;
        body.Index = -1;
        body.teleported = false;
    }

    /// <summary>One step of <see cref="TimeStep"/>, then the step's events.</summary>
    public void Update()
    {
        if (stepping)
            throw new InvalidOperationException("The space is already stepping (Update called from an event handler).");
        if (TimeStep.RawValue <= 0)
            throw new InvalidOperationException("The time step must be positive.");
        stepping = true;
        try
        {
            Step(TimeStep);
            DeliverEvents();
        }
        finally
        {
            // Cleared even when a handler throws; otherwise every later Update would be refused.
            stepping = false;
        }
    }

    /// <summary>Accumulates <paramref name="dt"/> and takes a step each time a whole time step has gathered
    /// (at most <see cref="SpaceSettings.MaxStepsPerUpdate"/>; the rest beyond that is dropped).</summary>
    public void Update(Fix64 dt)
    {
        if (TimeStep.RawValue <= 0)
            throw new InvalidOperationException("The time step must be positive.");
        if (dt.RawValue < 0)
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "Time cannot run backwards.");
        accumulated += dt;
        int steps = 0;
        // With dt of 2.5 time steps and a limit of at least 3, two steps run and half a step is
        // kept. With a limit of 1, one step runs and the remaining 1.5 are dropped below, so a
        // slow caller does not build up a backlog.
        while (accumulated >= TimeStep && steps < Settings.MaxStepsPerUpdate)
        {
            Update();
            accumulated -= TimeStep;
            steps++;
        }
        if (accumulated >= TimeStep)
            accumulated = Fix64.Zero;
    }

    /// <summary>
    /// The order matters: forces come first because swept boxes use the velocity, pairs are sorted
    /// before anything is generated or solved, and the sweep follows the solver so it tests the
    /// velocity that Integrate will use.
    /// </summary>
    private void Step(Fix64 dt)
    {
        StepCount++;
        // A new stamp makes every existing pair count as unseen until OnOverlap reports it again.
        stamp++;
        foreach (CollidablePair released in releasedPairs)
            pairPool.Push(released);
        releasedPairs.Clear();
        // Normally empty already, but a handler that threw during the last delivery would have
        // left entries behind.
        events.Clear();
        movedBodies.Clear();

        ApplyForces(dt);
        UpdateBoundingBoxes(dt);
        BroadPhase.Update();
        BroadPhase.FindOverlaps(bodies, this);
        DropStalePairs();
        SortPairs();
        UpdateContacts();
        SolveContacts(dt);
        SweepContinuous(dt);
        Integrate(dt);
        UpdateIslands(dt);
    }

    private void ApplyForces(Fix64 dt)
    {
        foreach (Body body in bodies)
        {
            if (!body.IsDynamic || !body.active)
                continue;
            // A body's own gravity replaces the space's, and a zero vector counts as a value; only
            // null falls back.
            FixVector3 g = body.Gravity ?? Gravity;
            body.linearVelocity += g * dt;
            // The floor at zero stops strong damping from reversing the motion: damping 80 at a
            // step of 1/60 would give a factor of about -0.33.
            if (body.LinearDamping.RawValue > 0)
                body.linearVelocity *= Fix64.Max(Fix64.Zero, Fix64.One - body.LinearDamping * dt);
            if (body.AngularDamping.RawValue > 0)
                body.angularVelocity *= Fix64.Max(Fix64.Zero, Fix64.One - body.AngularDamping * dt);
        }
    }

    private void UpdateBoundingBoxes(Fix64 dt)
    {
        Fix64 margin = Settings.ContactMargin;
        foreach (Body body in bodies)
        {
            // A resting body keeps its box, unless it has no leaf in the tree yet.
            if (!body.IsMoving && body.Collidable.Leaf >= 0)
                continue;
            BoundingBox box = body.ComputeBoundingBox(margin);
            if (body.ContinuousCollisionDetection && body.IsDynamic)
            {
                // The box is stretched over the coming motion so the tree reports bodies along the
                // path, which SweepContinuous can then test. At velocity (6, 0, 0) and a step of
                // 0.1, it grows by 0.6 along X.
                FixVector3 motion = body.linearVelocity * dt;
                box = BoundingBox.Merge(box, new BoundingBox(box.Min + motion, box.Max + motion));
            }
            body.Collidable.BoundingBox = box;
        }
    }

    void BoundingVolumeTree.IOverlapHandler.OnOverlap(Collidable a, Collidable b)
    {
        // The body added first becomes a. This gives one dictionary key per pair whichever way the
        // tree reports it, and fixes the direction of the contact normals.
        if (a.Body.Order > b.Body.Order)
            (a, b) = (b, a);
        Body ba = a.Body, bb = b.Body;
        if (!ba.IsDynamic && !bb.IsDynamic)
            return;
        bool exists = pairsByOrder.TryGetValue((ba.Order, bb.Order), out CollidablePair? pair);
        CollisionRule rule = CollisionRules.Resolve(a, b);
        // Returning before the stamp is set leaves an existing pair unseen, so DropStalePairs
        // discards it if either body is moving.
        if (rule == CollisionRule.NoBroadPhase)
            return;
        if (!exists)
        {
            if (!ba.IsMoving && !bb.IsMoving)
                return;
            pair = pairPool.Count > 0 ? pairPool.Pop() : new CollidablePair();
            pair.Reset(a, b);
            pairsByOrder.Add((ba.Order, bb.Order), pair);
            pairs.Add(pair);
        }
        // The rule is resolved again at each overlap, so a changed rule reaches existing pairs
        // too.
        pair!.Rule = rule;
        pair.SeenStamp = stamp;
    }

    private void DropStalePairs()
    {
        int kept = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            CollidablePair pair = pairs[i];
            // The tree search skips pairs of resting bodies; they cannot have separated.
            if (pair.SeenStamp == stamp || (!pair.A.Body.IsMoving && !pair.B.Body.IsMoving))
            {
                pairs[kept++] = pair;
                continue;
            }
            // The end event is queued only if contacts existed, and before Count is cleared, since
            // Count is the only record of them.
            if (pair.Count > 0)
                events.Add(new PendingEvent(pair, ended: true, default));
            pair.Count = 0;
            pairsByOrder.Remove((pair.OrderA, pair.OrderB));
            releasedPairs.Add(pair);
        }
        pairs.RemoveRange(kept, pairs.Count - kept);
    }

    /// <summary>
    /// New pairs arrive in the order the tree search finds them. Sorting removes that dependence,
    /// which matters because the solver's result changes with the order of pairs.
    /// </summary>
    private void SortPairs()
    {
        // New pairs come at the end of an already sorted list, so insertion sort is near linear.
        for (int i = 1; i < pairs.Count; i++)
        {
            CollidablePair item = pairs[i];
            int j = i - 1;
            while (j >= 0 && item.IsBefore(pairs[j]))
            {
                pairs[j + 1] = pairs[j];
                j--;
            }
            pairs[j + 1] = item;
        }
    }

    private void UpdateContacts()
    {
        Fix64 margin = Settings.ContactMargin;
        bool tangency = Settings.SphereTangencyContact;
        foreach (CollidablePair pair in pairs)
        {
            Body a = pair.A.Body, b = pair.B.Body;
            if (!a.IsMoving && !b.IsMoving)
                continue;
            // Zero contacts under NoNarrowPhase still go through the merge, so a pair that was
            // touching when the rule changed gets its end event.
            int count = pair.Rule == CollisionRule.NoNarrowPhase ? 0 : ContactGenerator.Generate(a, b, margin, tangency, manifold);
            MergeManifold(pair, count);
            if (pair.Rule == CollisionRule.Normal && pair.Count > 0)
            {
                // A body placed by hand while asleep refreshes its contacts but wakes nobody.
                if (a.IsDriven && b.IsDynamic && !b.active)
                    WakeIsland(b);
                else if (b.IsDriven && a.IsDynamic && !a.active)
                    WakeIsland(a);
            }
        }
    }

    /// <summary>
    /// Replaces the pair's contacts with the first count entries of manifold, matching by Id to
    /// carry the solver's impulses over. If the old ids are 1 and 2 and the new ones 2 and 3,
    /// contact 2 keeps its impulses, 3 starts from zero with a created event, and 1 vanishes
    /// silently. An end event arises only when the last contact goes.
    /// </summary>
    private void MergeManifold(CollidablePair pair, int count)
    {
        bool had = pair.Count > 0;
        // The old points are copied out because the loop overwrites pair.Points in place and may
        // move a match to another slot.
        Span<ContactPoint> old = stackalloc ContactPoint[CollidablePair.MaxContacts];
        int oldCount = pair.Count;
        pair.Points.AsSpan(0, oldCount).CopyTo(old);
        for (int i = 0; i < count; i++)
        {
            ref ContactPoint point = ref pair.Points[i];
            int match = -1;
            for (int j = 0; j < oldCount; j++)
            {
                if (old[j].Data.Id == manifold[i].Id)
                {
                    match = j;
                    break;
                }
            }
            if (match >= 0)
            {
                point = old[match];
            }
            else
            {
                point = default;
                events.Add(new PendingEvent(pair, ended: false, manifold[i]));
            }
            // Geometry is taken from the new manifold even for a match; only the solver state
            // survives from the old point.
            point.Data = manifold[i];
        }
        pair.Count = count;
        if (had && count == 0)
            events.Add(new PendingEvent(pair, ended: true, default));
    }

    private void Integrate(Fix64 dt)
    {
        Fix64 halfDt = Fix64.FromRaw(dt.RawValue >> 1);
        foreach (Body body in bodies)
        {
            if (!body.IsDriven)
            {
                body.teleported = false;
                continue;
            }
            // The sweep's shortened fraction is used once and reset to one, so that it cannot slow
            // the next step. It scales the movement only; rotation still takes the full step.
            Fix64 fraction = body.motionFraction;
            body.motionFraction = Fix64.One;
            body.position += body.linearVelocity * (fraction == Fix64.One ? dt : dt * fraction);
            FixVector3 w = body.angularVelocity;
            if (w != FixVector3.Zero)
            {
                FixQuaternion q = body.orientation;
                // The orientation changes at half the angular velocity, as a quaternion with W
                // zero, times the orientation. From identity with w (0, 0, 2) and a step of 0.1, Z
                // becomes 0.1 and W stays 1, a turn of about 0.2 radians.
                FixQuaternion spin = new FixQuaternion(w.X, w.Y, w.Z, Fix64.Zero) * q;
                q = new FixQuaternion(q.X + spin.X * halfDt, q.Y + spin.Y * halfDt, q.Z + spin.Z * halfDt, q.W + spin.W * halfDt);
                // The linear step lengthens the quaternion, so it is normalized before the matrix
                // and then the world inertia are rebuilt from it.
                body.orientation = q.Normalized();
                body.orientationMatrix = FixMatrix3x3.CreateFromQuaternion(body.orientation);
                body.UpdateWorldInertia();
            }
            body.teleported = false;
            movedBodies.Add(body);
        }
    }

    /// <summary>
    /// Raises the queued events after the simulation work is done, so handlers see final positions.
    /// A pair's Count may differ from what it was when its event was queued.
    /// </summary>
    private void DeliverEvents()
    {
        // Handlers may add or remove bodies; the lists below are owned by this step and not touched by them.
        for (int i = 0; i < movedBodies.Count; i++)
            movedBodies[i].RaisePositionUpdated();
        for (int i = 0; i < events.Count; i++)
        {
            PendingEvent e = events[i];
            CollidablePair pair = e.Pair;
            Collidable a = pair.A, b = pair.B;
            if (e.Ended)
            {
                a.Body.RaiseCollisionEnded(b, pair);
                b.Body.RaiseCollisionEnded(a, pair);
            }
            else
            {
                a.Body.RaiseContactCreated(b, pair, e.Contact);
                // Each body receives a normal pointing from itself to the other, so b gets a copy
                // with the normal reversed; position and depth stay the same.
                ContactData flipped = e.Contact;
                flipped.Normal = -flipped.Normal;
                b.Body.RaiseContactCreated(a, pair, flipped);
            }
        }
        events.Clear();
        movedBodies.Clear();
    }

    private readonly struct PendingEvent
    {
        public readonly CollidablePair Pair;
        public readonly bool Ended;
        /// <summary>
        /// A copy taken when the contact arose, independent of later changes to the manifold; it
        /// holds the default value for end events.
        /// </summary>
        public readonly ContactData Contact;

        public PendingEvent(CollidablePair pair, bool ended, ContactData contact)
        {
            Pair = pair;
            Ended = ended;
            Contact = contact;
        }
    }
}
