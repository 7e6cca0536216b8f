namespace Kv.Physics.Fixed;

public sealed partial class Space
{
    /// <summary>
    /// For bodies with continuous collision detection: the centre's motion this step is swept against every body
    /// it pairs with under a solid rule (the other shape grown by the mover's radius); a hit shortens the motion to
    /// the time of impact, and the next step's contact resolves it.
    /// </summary>
    private void SweepContinuous(Fix64 dt)
    {
        foreach (CollidablePair pair in pairs)
        {
            if (pair.Rule != CollisionRule.Normal)
                continue;
            Body a = pair.A.Body, b = pair.B.Body;
            if (a.ContinuousCollisionDetection && a.IsDynamic && a.active)
                Sweep(a, b, dt);
            if (b.ContinuousCollisionDetection && b.IsDynamic && b.active)
                Sweep(b, a, dt);
        }
    }

    private static void Sweep(Body mover, Body other, Fix64 dt)
    {
        FixVector3 motion = (mover.linearVelocity - (other.IsDriven ? other.linearVelocity : FixVector3.Zero)) * dt;
        Fix64 distance = motion.Length();
        // A motion shorter than the mover's radius cannot skip past anything the discrete contacts would miss.
        if (distance <= mover.Radius || distance.RawValue == 0)
            return;
        FixVector3 direction = motion / distance;
        Fix64 hit = other.Shape == BodyShape.Sphere
            ? RaySphere(mover.position, direction, other.position, mover.Radius + other.Radius, distance)
            : RayBox(mover.position, direction, other, mover.Radius, distance);
        if (hit.RawValue < 0)
            return;
        Fix64 fraction = hit / distance;
        if (fraction < mover.motionFraction)
            mover.motionFraction = fraction;
    }

    /// <summary>Distance along the ray to the sphere, or −1 when it misses, starts inside or moves away.</summary>
    private static Fix64 RaySphere(in FixVector3 origin, in FixVector3 direction, in FixVector3 centre, Fix64 radius, Fix64 maxDistance)
    {
        FixVector3 f = origin - centre;
        Fix64 b = FixVector3.Dot(f, direction);
        Fix64 c = f.LengthSquared() - radius * radius;
        if (c.RawValue <= 0 || b.RawValue >= 0)
            return Fix64.MinusOne;
        Fix64 discriminant = b * b - c;
        if (discriminant.RawValue < 0)
            return Fix64.MinusOne;
        Fix64 t = -b - Fix64.Sqrt(discriminant);
        return t.RawValue >= 0 && t <= maxDistance ? t : Fix64.MinusOne;
    }

    /// <summary>Distance along the ray to the box grown by <paramref name="grow"/> (slab test in the box's frame).</summary>
    private static Fix64 RayBox(in FixVector3 origin, in FixVector3 direction, Body box, Fix64 grow, Fix64 maxDistance)
    {
        FixMatrix3x3 r = box.orientationMatrix;
        FixVector3 o = r.TransformTransposed(origin - box.position);
        FixVector3 d = r.TransformTransposed(direction);
        FixVector3 h = box.HalfExtents + new FixVector3(grow, grow, grow);
        if (Fix64.Abs(o.X) <= h.X && Fix64.Abs(o.Y) <= h.Y && Fix64.Abs(o.Z) <= h.Z)
            return Fix64.MinusOne;
        Fix64 enter = Fix64.Zero, exit = maxDistance;
        if (!Slab(o.X, d.X, h.X, ref enter, ref exit) || !Slab(o.Y, d.Y, h.Y, ref enter, ref exit) || !Slab(o.Z, d.Z, h.Z, ref enter, ref exit))
            return Fix64.MinusOne;
        return enter;
    }

    private static bool Slab(Fix64 origin, Fix64 direction, Fix64 half, ref Fix64 enter, ref Fix64 exit)
    {
        if (direction.RawValue == 0)
            return Fix64.Abs(origin) <= half;
        Fix64 t1 = (-half - origin) / direction;
        Fix64 t2 = (half - origin) / direction;
        if (t1 > t2)
            (t1, t2) = (t2, t1);
        if (t1 > enter)
            enter = t1;
        if (t2 < exit)
            exit = t2;
        return enter <= exit;
    }
}
