namespace Kv.Physics.Fixed;

/// <summary>Box-box contacts: separating-axis test over the 15 axes, then the corners of each box that lie within
/// the other (at most four, deepest first); an edge-edge touch gives one contact between the two support points.</summary>
internal static class BoxBox
{
    // A face axis is kept over an edge axis unless the edge axis is shallower by this margin (raw ≈ 0.001).
    private static readonly Fix64 EdgePreference = Fix64.FromRaw(4294967);

    public static int Generate(Body a, Body b, Fix64 margin, Span<ContactData> output)
    {
        Span<FixVector3> axesA = stackalloc FixVector3[3];
        Span<FixVector3> axesB = stackalloc FixVector3[3];
        Axes(a.orientationMatrix, axesA);
        Axes(b.orientationMatrix, axesB);
        FixVector3 offset = b.position - a.position;
        Fix64 bestOverlap = Fix64.MaxValue;
        FixVector3 bestAxis = FixVector3.UnitY;
        int bestIndex = -1;
        for (int i = 0; i < 15; i++)
        {
            FixVector3 axis;
            if (i < 3)
                axis = axesA[i];
            else if (i < 6)
                axis = axesB[i - 3];
            else
            {
                axis = FixVector3.Cross(axesA[(i - 6) / 3], axesB[(i - 6) % 3]);
                if (axis.LengthSquared().RawValue < 4295) // parallel edges: the face axes cover it
                    continue;
                axis = axis.Normalized();
            }
            Fix64 distance = FixVector3.Dot(offset, axis);
            Fix64 overlap = Project(a.HalfExtents, axesA, axis) + Project(b.HalfExtents, axesB, axis) - Fix64.Abs(distance);
            if (overlap < -margin)
                return 0;
            bool better = i < 6 ? overlap < bestOverlap : overlap + EdgePreference < bestOverlap;
            if (better)
            {
                bestOverlap = overlap;
                bestAxis = distance.RawValue < 0 ? -axis : axis;
                bestIndex = i;
            }
        }
        FixVector3 n = bestAxis;
        Span<ContactData> candidates = stackalloc ContactData[16];
        int count = 0;
        Fix64 maxA = FixVector3.Dot(a.position, n) + Project(a.HalfExtents, axesA, n);
        Fix64 minB = FixVector3.Dot(b.position, n) - Project(b.HalfExtents, axesB, n);
        for (int k = 0; k < 8; k++)
        {
            FixVector3 corner = Corner(b, axesB, k);
            if (Inside(a, axesA, corner, margin))
                candidates[count++] = new ContactData { Position = corner, Normal = n, PenetrationDepth = maxA - FixVector3.Dot(corner, n), Id = 8 + k };
        }
        for (int k = 0; k < 8; k++)
        {
            FixVector3 corner = Corner(a, axesA, k);
            if (Inside(b, axesB, corner, margin))
                candidates[count++] = new ContactData { Position = corner, Normal = n, PenetrationDepth = FixVector3.Dot(corner, n) - minB, Id = k };
        }
        if (count == 0)
        {
            FixVector3 supportA = Support(a, axesA, n);
            FixVector3 supportB = Support(b, axesB, -n);
            output[0] = new ContactData
            {
                Position = new FixVector3(Mid(supportA.X, supportB.X), Mid(supportA.Y, supportB.Y), Mid(supportA.Z, supportB.Z)),
                Normal = n,
                PenetrationDepth = bestOverlap,
                Id = 16 + bestIndex,
            };
            return 1;
        }
        // Deepest first, ties by id, so the kept set does not depend on anything but the values.
        for (int i = 1; i < count; i++)
        {
            ContactData item = candidates[i];
            int j = i - 1;
            while (j >= 0 && (candidates[j].PenetrationDepth < item.PenetrationDepth
                || (candidates[j].PenetrationDepth == item.PenetrationDepth && candidates[j].Id > item.Id)))
            {
                candidates[j + 1] = candidates[j];
                j--;
            }
            candidates[j + 1] = item;
        }
        int kept = Math.Min(count, CollidablePair.MaxContacts);
        candidates[..kept].CopyTo(output);
        return kept;
    }

    private static Fix64 Mid(Fix64 a, Fix64 b) => Fix64.FromRaw((a.RawValue >> 1) + (b.RawValue >> 1));

    private static void Axes(in FixMatrix3x3 m, Span<FixVector3> axes)
    {
        axes[0] = new FixVector3(m.M11, m.M21, m.M31);
        axes[1] = new FixVector3(m.M12, m.M22, m.M32);
        axes[2] = new FixVector3(m.M13, m.M23, m.M33);
    }

    private static Fix64 Project(in FixVector3 h, ReadOnlySpan<FixVector3> axes, in FixVector3 axis) =>
        h.X * Fix64.Abs(FixVector3.Dot(axes[0], axis)) + h.Y * Fix64.Abs(FixVector3.Dot(axes[1], axis)) + h.Z * Fix64.Abs(FixVector3.Dot(axes[2], axis));

    private static FixVector3 Corner(Body box, ReadOnlySpan<FixVector3> axes, int k)
    {
        FixVector3 h = box.HalfExtents;
        return box.position
            + axes[0] * ((k & 1) != 0 ? h.X : -h.X)
            + axes[1] * ((k & 2) != 0 ? h.Y : -h.Y)
            + axes[2] * ((k & 4) != 0 ? h.Z : -h.Z);
    }

    private static bool Inside(Body box, ReadOnlySpan<FixVector3> axes, in FixVector3 point, Fix64 margin)
    {
        FixVector3 d = point - box.position;
        FixVector3 h = box.HalfExtents;
        return Fix64.Abs(FixVector3.Dot(d, axes[0])) <= h.X + margin
            && Fix64.Abs(FixVector3.Dot(d, axes[1])) <= h.Y + margin
            && Fix64.Abs(FixVector3.Dot(d, axes[2])) <= h.Z + margin;
    }

    private static FixVector3 Support(Body box, ReadOnlySpan<FixVector3> axes, in FixVector3 direction)
    {
        FixVector3 h = box.HalfExtents;
        return box.position
            + axes[0] * (FixVector3.Dot(axes[0], direction).RawValue >= 0 ? h.X : -h.X)
            + axes[1] * (FixVector3.Dot(axes[1], direction).RawValue >= 0 ? h.Y : -h.Y)
            + axes[2] * (FixVector3.Dot(axes[2], direction).RawValue >= 0 ? h.Z : -h.Z);
    }
}
