/*
 * Solves the step's solid contacts by changing body velocities; positions are left to the
 * integration that follows. SolveContacts gathers the pairs that have contacts and at least one
 * awake dynamic body, prepares each once, then runs SolvePair over all of them for the set number
 * of iterations. The impulses accumulated in the contact points persist between steps and seed the
 * next solve. Impulses change velocities at once, so the result depends on the order of pairs and
 * points, which the sorted pair list fixes. solverPairs stays filled afterwards for UpdateIslands.
 */
namespace Kv.Physics.Fixed;

public sealed partial class Space
{
    private readonly List<CollidablePair> solverPairs = new();

    /// <summary>Sequential impulses with warm starting: friction (clamped by the normal impulse) then the normal.</summary>
    private void SolveContacts(Fix64 dt)
    {
        solverPairs.Clear();
        foreach (CollidablePair pair in pairs)
        {
            if (pair.Rule != CollisionRule.Normal || pair.Count == 0)
                continue;
            Body a = pair.A.Body, b = pair.B.Body;
            if (!(a.IsDynamic && a.active) && !(b.IsDynamic && b.active))
                continue;
            solverPairs.Add(pair);
            Prepare(pair, dt);
        }
        int iterations = Settings.SolverIterations;
        for (int iteration = 0; iteration < iterations; iteration++)
            foreach (CollidablePair pair in solverPairs)
                SolvePair(pair);
    }

    /// <summary>
    /// Computes what stays constant through the iterations: offsets, tangents, effective masses,
    /// friction coefficient and target speed. It then applies the stored impulses, so points
    /// prepared later already see the changed velocities.
    /// </summary>
    private void Prepare(CollidablePair pair, Fix64 dt)
    {
        Body a = pair.A.Body, b = pair.B.Body;
        Material ma = a.Material, mb = b.Material;
        Fix64 bounciness = Half(ma.Bounciness + mb.Bounciness);
        Fix64 staticFriction = Half(ma.StaticFriction + mb.StaticFriction);
        Fix64 kineticFriction = Half(ma.KineticFriction + mb.KineticFriction);
        Fix64 threshold = Settings.BounceVelocityThreshold;
        Fix64 slop = Settings.PenetrationSlop;
        Fix64 correction = Settings.PenetrationCorrection / dt;
        for (int i = 0; i < pair.Count; i++)
        {
            ref ContactPoint c = ref pair.Points[i];
            FixVector3 n = c.Data.Normal;
            c.OffsetA = c.Data.Position - a.position;
            c.OffsetB = c.Data.Position - b.position;
            Tangents(n, out c.Tangent1, out c.Tangent2);
            c.NormalMass = EffectiveMass(a, b, c.OffsetA, c.OffsetB, n);
            c.TangentMass1 = EffectiveMass(a, b, c.OffsetA, c.OffsetB, c.Tangent1);
            c.TangentMass2 = EffectiveMass(a, b, c.OffsetA, c.OffsetB, c.Tangent2);
            FixVector3 relative = RelativeVelocity(a, b, c.OffsetA, c.OffsetB);
            // Relative velocity is b minus a and the normal points from a to b, so a positive
            // approach means closing.
            Fix64 approach = -FixVector3.Dot(relative, n);
            // Adding n * approach removes the normal part: for relative (3, -4, 0) and n (0, 1,
            // 0), approach is 4 and the sliding speed 3.
            Fix64 tangential = (relative + n * approach).Length();
            // The sliding speed before the solve chooses the coefficient, which then holds for all
            // iterations of the step.
            c.Friction = tangential > Settings.StaticFrictionSpeed ? kineticFriction : staticFriction;
            Fix64 depth = c.Data.PenetrationDepth;
            bool bounces = bounciness.RawValue > 0 && approach > threshold;
            Fix64 bounce = bounces ? bounciness * approach : Fix64.Zero;
            if (depth.RawValue < 0)
            {
                // Still apart: allow the approach that closes the gap within this step, or bounce if it will close.
                Fix64 gapSpeed = -depth / dt;
                // Bias is the normal velocity the solver aims for, negative meaning approach. With
                // depth -0.01 and a step of 1/60, gapSpeed is 0.6, so closing at up to 0.6 is left
                // alone.
                c.Bias = bounces && approach > gapSpeed ? bounce : -gapSpeed;
            }
            else
            {
                // Overlap within the slop is tolerated, which keeps resting contacts from being
                // pushed apart and lost. With depth 0.03, slop 0.01 and correction 2, the push is
                // 0.04.
                Fix64 push = depth > slop ? (depth - slop) * correction : Fix64.Zero;
                // The larger of the two is taken, not the sum, so a deep bounce gains no extra
                // speed from the correction.
                c.Bias = Fix64.Max(bounce, push);
            }
            // Warm start with last step's impulses.
            FixVector3 impulse = n * c.NormalImpulse + c.Tangent1 * c.TangentImpulse1 + c.Tangent2 * c.TangentImpulse2;
            if (impulse != FixVector3.Zero)
                ApplyPairImpulse(a, b, c.OffsetA, c.OffsetB, impulse);
        }
    }

    private static void SolvePair(CollidablePair pair)
    {
        Body a = pair.A.Body, b = pair.B.Body;
        for (int i = 0; i < pair.Count; i++)
        {
            ref ContactPoint c = ref pair.Points[i];
            FixVector3 n = c.Data.Normal;
            // Friction is limited by the normal impulse gathered so far, so a brand-new contact
            // gets none on its first visit; later iterations supply it.
            Fix64 maxFriction = c.Friction * c.NormalImpulse;

            FixVector3 relative = RelativeVelocity(a, b, c.OffsetA, c.OffsetB);
            Fix64 lambda = -FixVector3.Dot(relative, c.Tangent1) * c.TangentMass1;
            // The accumulated impulse is clamped, not the increment, and only the difference is
            // applied, so later visits can take back earlier friction. Each tangent is clamped by
            // itself.
            Fix64 total = Fix64.Clamp(c.TangentImpulse1 + lambda, -maxFriction, maxFriction);
            lambda = total - c.TangentImpulse1;
            c.TangentImpulse1 = total;
            if (lambda.RawValue != 0)
                ApplyPairImpulse(a, b, c.OffsetA, c.OffsetB, c.Tangent1 * lambda);

            relative = RelativeVelocity(a, b, c.OffsetA, c.OffsetB);
            lambda = -FixVector3.Dot(relative, c.Tangent2) * c.TangentMass2;
            total = Fix64.Clamp(c.TangentImpulse2 + lambda, -maxFriction, maxFriction);
            lambda = total - c.TangentImpulse2;
            c.TangentImpulse2 = total;
            if (lambda.RawValue != 0)
                ApplyPairImpulse(a, b, c.OffsetA, c.OffsetB, c.Tangent2 * lambda);

            relative = RelativeVelocity(a, b, c.OffsetA, c.OffsetB);
            lambda = (c.Bias - FixVector3.Dot(relative, n)) * c.NormalMass;
            // The total may not go below zero, since a contact can push but not pull. With 3
            // accumulated and a lambda of -5, the total becomes 0 and -3 is applied.
            total = Fix64.Max(c.NormalImpulse + lambda, Fix64.Zero);
            lambda = total - c.NormalImpulse;
            c.NormalImpulse = total;
            if (lambda.RawValue != 0)
                ApplyPairImpulse(a, b, c.OffsetA, c.OffsetB, n * lambda);
        }
    }

    /// <summary>
    /// Averages a sum of two by shifting the raw value, which rounds towards negative infinity: raw
    /// 3 gives 1, raw -3 gives -2.
    /// </summary>
    private static Fix64 Half(Fix64 v) => Fix64.FromRaw(v.RawValue >> 1);

    /// <summary>Velocity of b's contact point relative to a's; zero terms are skipped (the sums are the same).</summary>
    private static FixVector3 RelativeVelocity(Body a, Body b, in FixVector3 ra, in FixVector3 rb)
    {
        FixVector3 v = b.linearVelocity - a.linearVelocity;
        if (b.angularVelocity != FixVector3.Zero)
            v += FixVector3.Cross(b.angularVelocity, rb);
        if (a.angularVelocity != FixVector3.Zero)
            v -= FixVector3.Cross(a.angularVelocity, ra);
        return v;
    }

    /// <summary>
    /// The impulse needed along the direction per unit change of relative speed at the contact. An
    /// inverse mass sum of 0.5 with no angular share gives 2; a sum of zero gives 0, so no impulse
    /// arises.
    /// </summary>
    private static Fix64 EffectiveMass(Body a, Body b, in FixVector3 ra, in FixVector3 rb, in FixVector3 direction)
    {
        Fix64 k = a.inverseMass + b.inverseMass;
        if (a.IsDynamic)
        {
            FixVector3 rn = FixVector3.Cross(ra, direction);
            k += FixVector3.Dot(rn, a.ApplyInverseInertia(rn));
        }
        if (b.IsDynamic)
        {
            FixVector3 rn = FixVector3.Cross(rb, direction);
            k += FixVector3.Dot(rn, b.ApplyInverseInertia(rn));
        }
        return k.RawValue > 0 ? Fix64.One / k : Fix64.Zero;
    }

    /// <summary>
    /// The impulse acts on b and its opposite on a. Bodies that are not dynamic or are asleep keep
    /// their velocities.
    /// </summary>
    private static void ApplyPairImpulse(Body a, Body b, in FixVector3 ra, in FixVector3 rb, in FixVector3 impulse)
    {
        if (a.IsDynamic && a.active)
        {
            a.linearVelocity -= impulse * a.inverseMass;
            a.angularVelocity -= a.ApplyInverseInertia(FixVector3.Cross(ra, impulse));
        }
        if (b.IsDynamic && b.active)
        {
            b.linearVelocity += impulse * b.inverseMass;
            b.angularVelocity += b.ApplyInverseInertia(FixVector3.Cross(rb, impulse));
        }
    }

    private static readonly Fix64 InverseSqrt3 = Fix64.FromRaw(2479700524L); // 0.57735

    /// <summary>
    /// Builds two unit vectors perpendicular to the unit normal. A unit vector has a component of
    /// at least 1/√3 in size, so testing X picks a cross vector that cannot be near zero. For (0,
    /// 1, 0) they are (0, 0, -1) and (-1, 0, 0). Equal normals give equal tangents, which lets
    /// stored friction impulses be reused.
    /// </summary>
    private static void Tangents(in FixVector3 n, out FixVector3 t1, out FixVector3 t2)
    {
        t1 = Fix64.Abs(n.X) > InverseSqrt3
            ? new FixVector3(n.Y, -n.X, Fix64.Zero).Normalized()
            : new FixVector3(Fix64.Zero, n.Z, -n.Y).Normalized();
        t2 = FixVector3.Cross(n, t1);
    }
}
