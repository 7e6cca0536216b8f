/*
 * Turns a pair of bodies into contact points written to the caller's span, and returns how many
 * were written. Generate picks the routine by shape: two spheres are solved in world space, a
 * sphere and a box in the box's frame, and two boxes go to BoxBox. A pair separated by up to the
 * margin still yields a contact, with negative depth, which the solver reads as a remaining gap.
 * The sphere routines write at most one contact and give it Id 0, so it matches itself from step
 * to step.
 */
namespace Kv.Physics.Fixed;

/// <summary>Contact manifolds of sphere and box pairs. Normals point from a towards b.</summary>
internal static class ContactGenerator
{
    public static int Generate(Body a, Body b, Fix64 margin, bool sphereTangency, Span<ContactData> output)
    {
        if (a.Shape == BodyShape.Sphere && b.Shape == BodyShape.Sphere)
            return SphereSphere(a, b, margin, sphereTangency, output);
        if (a.Shape == BodyShape.Sphere)
            return SphereBox(a, b, margin, sphereIsA: true, output);
        // The arguments are swapped so the sphere comes first; sphereIsA then tells SphereBox
        // which way the normal must point.
        if (b.Shape == BodyShape.Sphere)
            return SphereBox(b, a, margin, sphereIsA: false, output);
        return BoxBox.Generate(a, b, margin, output);
    }

    private static int SphereSphere(Body a, Body b, Fix64 margin, bool tangency, Span<ContactData> output)
    {
        FixVector3 ca = a.position, cb = b.position;
        Fix64 ra = a.Radius, rb = b.Radius, sum = ra + rb;
        FixVector3 d = cb - ca;
        Fix64 distance = d.Length();
        if (distance - sum > margin)
            return 0;
        ref ContactData c = ref output[0];
        // Coincident centres give no direction, so the Y axis stands in and a division by zero is
        // avoided.
        c.Normal = distance.RawValue > 0 ? d / distance : FixVector3.UnitY;
        // Splits the centre line by the radii: with ra 1, rb 3 and distance 3.6, the point lies
        // 0.9 from a and the depth is 0.4.
        c.Position = ca + d * (ra / sum);
        c.PenetrationDepth = sum - distance;
        c.Id = 0;
        if (tangency)
            SphereTangency.Apply(ca, ra, a.linearVelocity, cb, rb, ref c);
        return 1;
    }

    private static int SphereBox(Body sphere, Body box, Fix64 margin, bool sphereIsA, Span<ContactData> output)
    {
        FixMatrix3x3 r = box.orientationMatrix;
        FixVector3 h = box.HalfExtents;
        FixVector3 local = r.TransformTransposed(sphere.position - box.position);
        FixVector3 closest = new(Fix64.Clamp(local.X, -h.X, h.X), Fix64.Clamp(local.Y, -h.Y, h.Y), Fix64.Clamp(local.Z, -h.Z, h.Z));
        Fix64 radius = sphere.Radius;
        FixVector3 normalLocal;   // from the box towards the sphere
        FixVector3 pointLocal;
        Fix64 depth;
        // Clamping changes nothing when the centre is inside the box or exactly on its surface, so
        // no outward delta exists. With half extents 1, radius 0.5 and centre (0.8, 0.2, 0), dx is
        // 0.2 and smallest: the normal is +X, the point (1, 0.2, 0) and the depth 0.7.
        if (closest == local)
        {
            // Centre inside the box: push out through the nearest face.
            Fix64 dx = h.X - Fix64.Abs(local.X), dy = h.Y - Fix64.Abs(local.Y), dz = h.Z - Fix64.Abs(local.Z);
            pointLocal = local;
            if (dx <= dy && dx <= dz)
            {
                normalLocal = new FixVector3(local.X.RawValue < 0 ? Fix64.MinusOne : Fix64.One, Fix64.Zero, Fix64.Zero);
                pointLocal.X = local.X.RawValue < 0 ? -h.X : h.X;
                depth = radius + dx;
            }
            else if (dy <= dz)
            {
                normalLocal = new FixVector3(Fix64.Zero, local.Y.RawValue < 0 ? Fix64.MinusOne : Fix64.One, Fix64.Zero);
                pointLocal.Y = local.Y.RawValue < 0 ? -h.Y : h.Y;
                depth = radius + dy;
            }
            else
            {
                normalLocal = new FixVector3(Fix64.Zero, Fix64.Zero, local.Z.RawValue < 0 ? Fix64.MinusOne : Fix64.One);
                pointLocal.Z = local.Z.RawValue < 0 ? -h.Z : h.Z;
                depth = radius + dz;
            }
        }
        else
        {
            FixVector3 delta = local - closest;
            Fix64 distance = delta.Length();
            if (distance - radius > margin)
                return 0;
            normalLocal = distance.RawValue > 0 ? delta / distance : FixVector3.UnitY;
            pointLocal = closest;
            depth = radius - distance;
        }
        FixVector3 normal = r.Transform(normalLocal);
        ref ContactData c = ref output[0];
        c.Position = box.position + r.Transform(pointLocal);
        // The local normal runs from box to sphere, so it is negated when the sphere is a.
        c.Normal = sphereIsA ? -normal : normal;
        c.PenetrationDepth = depth;
        c.Id = 0;
        return 1;
    }
}
