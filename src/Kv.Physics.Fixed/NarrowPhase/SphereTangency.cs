namespace Kv.Physics.Fixed;

/// <summary>
/// The tangency contact between two spheres: when the first sphere moves, the contact is placed where its path
/// along its velocity first touches the second sphere, with zero depth. Falls back to the ordinary contact when
/// the path misses or the first sphere rests.
/// </summary>
internal static class SphereTangency
{
    public static void Apply(in FixVector3 a, Fix64 ra, in FixVector3 v, in FixVector3 b, Fix64 rb, ref ContactData contact)
    {
        Fix64 speed = v.Length();
        if (speed.RawValue == 0)
            return;
        FixVector3 u = v / speed;
        Fix64 sum = ra + rb;
        // Distance of b from the line through a along u, in the x-y plane only.
        Fix64 h = Fix64.Abs(u.X * (a.Y - b.Y) + u.Y * (b.X - a.X));
        if (h >= sum)
            return;
        Fix64 e = (b - a).Length();
        if (e <= h)
            return;
        FixVector3 f = a + u * Fix64.Sqrt(e * e - h * h);
        if ((f - b).Length() >= sum)
            return;
        FixVector3 t = f - u * Fix64.Sqrt(sum * sum - h * h);
        FixVector3 tb = t - b;
        Fix64 tbLength = tb.Length();
        if (tbLength.RawValue == 0)
            return;
        FixVector3 p = t + tb / tbLength * ra;
        FixVector3 bp = b - p;
        Fix64 bpLength = bp.Length();
        if (bpLength.RawValue == 0)
            return;
        contact.Position = p;
        contact.Normal = bp / bpLength;
        contact.PenetrationDepth = Fix64.Zero;
    }
}
