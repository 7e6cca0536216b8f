/*
 * Finds where two oriented boxes touch and writes contacts whose normal points from a towards b.
 * Generate measures the overlap along each candidate axis, leaves at the first gap wider than the
 * margin, and otherwise keeps the axis of least overlap. A face axis leads to FaceContacts, which
 * runs the incident face through Clip four times and thins the result; an edge axis gives a single
 * contact. Contact ids are built from the features involved rather than from positions.
 */
namespace Kv.Physics.Fixed;

/// <summary>Box-box contacts: separating-axis test over the 15 axes; across a face, the other box's face clipped
/// to it (at most four points); across two edges, one contact between the two support points.</summary>
internal static class BoxBox
{
    // A face axis is kept over an edge axis unless the edge axis is shallower by this margin (raw ≈ 0.001).
    private static readonly Fix64 EdgePreference = Fix64.FromRaw(4294967);

    /// <summary>
    /// Returns the number of contacts written, 0 when the boxes are further apart than margin. The
    /// caller's span must have room for CollidablePair.MaxContacts entries.
    /// </summary>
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
                // Indexes 6 to 14 run through the nine edge pairs: i = 10 gives 4 / 3 = 1 and 4 %
                // 3 = 1, the second axis of each box.
                axis = FixVector3.Cross(axesA[(i - 6) / 3], axesB[(i - 6) % 3]);
                // The squared length of the cross product of unit axes is the squared sine of
                // their angle; raw 4295 is about 1e-6, so edges within about 0.001 rad count as
                // parallel. Normalising such a short vector would magnify its rounding errors.
                if (axis.LengthSquared().RawValue < 4295) // parallel edges: the face axes cover it
                    continue;
                axis = axis.Normalized();
            }
            Fix64 distance = FixVector3.Dot(offset, axis);
            // Positive means penetration, negative a gap. Two boxes reaching 1 each along the axis
            // with centres 1.5 apart overlap by 0.5.
            Fix64 overlap = Project(a.HalfExtents, axesA, axis) + Project(b.HalfExtents, axesB, axis) - Fix64.Abs(distance);
            if (overlap < -margin)
                return 0;
            // With a best overlap of 0.010 an edge axis must come in below about 0.009 to win.
            // This keeps nearly equal cases on the face path, which can return several points.
            bool better = i < 6 ? overlap < bestOverlap : overlap + EdgePreference < bestOverlap;
            if (better)
            {
                bestOverlap = overlap;
                // The axis sign is arbitrary, so it is turned to point from a towards b, as the
                // contact normal must.
                bestAxis = distance.RawValue < 0 ? -axis : axis;
                bestIndex = i;
            }
        }
        FixVector3 n = bestAxis;
        if (bestIndex < 6)
            return FaceContacts(a, b, axesA, axesB, n, bestIndex, margin, output);
        FixVector3 supportA = Support(a, axesA, n);
        FixVector3 supportB = Support(b, axesB, -n);
        // Bit 24 marks an edge contact and lies above every bit used by face ids, so the two kinds
        // cannot collide. The low bits hold the axis index, so the same edge axis gives the same
        // id on a later call.
        output[0] = new ContactData
        {
            Position = new FixVector3(Mid(supportA.X, supportB.X), Mid(supportA.Y, supportB.Y), Mid(supportA.Z, supportB.Z)),
            Normal = n,
            PenetrationDepth = bestOverlap,
            Id = 1 << 24 | bestIndex,
        };
        return 1;
    }

    private struct ClipVertex
    {
        /// <summary>
        /// A corner of the incident face has id 0 to 3; a point made by clipping has an id of 4 or
        /// more.
        /// </summary>
        public FixVector3 Point;
        public int Id;
    }

    /// <summary>The incident face of one box clipped against the side planes of the other's reference face;
    /// the points below the reference face (within the margin) are the contacts, at most four kept.</summary>
    private static int FaceContacts(Body a, Body b, ReadOnlySpan<FixVector3> axesA, ReadOnlySpan<FixVector3> axesB,
        in FixVector3 n, int axisIndex, Fix64 margin, Span<ContactData> output)
    {
        bool referenceIsA = axisIndex < 3;
        Body reference = referenceIsA ? a : b, incident = referenceIsA ? b : a;
        ReadOnlySpan<FixVector3> refAxes = referenceIsA ? axesA : axesB, incAxes = referenceIsA ? axesB : axesA;
        int r = referenceIsA ? axisIndex : axisIndex - 3;
        FixVector3 refNormal = referenceIsA ? n : -n;  // out of the reference box, towards the incident one
        FixVector3 hr = reference.HalfExtents;
        Fix64 refHalf = Component(hr, r);
        // The centre of the reference face; side planes and depths below are all measured from it.
        FixVector3 refCentre = reference.position + refNormal * refHalf;
        int r1 = (r + 1) % 3, r2 = (r + 2) % 3;
        FixVector3 u1 = refAxes[r1], u2 = refAxes[r2];
        Fix64 e1 = Component(hr, r1), e2 = Component(hr, r2);

        // Incident face: the face of the other box most opposed to the reference normal.
        int k = 0;
        Fix64 best = Fix64.MinValue;
        for (int i = 0; i < 3; i++)
        {
            Fix64 d = Fix64.Abs(FixVector3.Dot(incAxes[i], refNormal));
            if (d > best)
            {
                best = d;
                k = i;
            }
        }
        // If the axis points against the reference normal, the face on its positive side looks at
        // the reference box; otherwise the negative side does.
        bool positive = FixVector3.Dot(incAxes[k], refNormal).RawValue < 0;
        FixVector3 hi = incident.HalfExtents;
        FixVector3 incCentre = incident.position + incAxes[k] * (positive ? Component(hi, k) : -Component(hi, k));
        int k1 = (k + 1) % 3, k2 = (k + 2) % 3;
        FixVector3 v1 = incAxes[k1] * Component(hi, k1), v2 = incAxes[k2] * Component(hi, k2);

        // Clipping a convex polygon by one plane adds at most one vertex, so four corners and four
        // planes need at most 8 slots.
        Span<ClipVertex> polygon = stackalloc ClipVertex[8];
        Span<ClipVertex> scratch = stackalloc ClipVertex[8];
        // The corners go round the perimeter, because Clip treats neighbouring entries as edges.
        polygon[0] = new ClipVertex { Point = incCentre + v1 + v2, Id = 0 };
        polygon[1] = new ClipVertex { Point = incCentre - v1 + v2, Id = 1 };
        polygon[2] = new ClipVertex { Point = incCentre - v1 - v2, Id = 2 };
        polygon[3] = new ClipVertex { Point = incCentre + v1 - v2, Id = 3 };
        int count = 4;
        // Keeps points at most e1 from the face centre along u1; the next call does the same for
        // -u1, where the dot product of the centre changes sign but e1 does not. The buffers swap
        // roles each time, so after an even number of calls the result is back in polygon.
        count = Clip(polygon, count, scratch, u1, FixVector3.Dot(refCentre, u1) + e1, 0);
        count = Clip(scratch, count, polygon, -u1, -FixVector3.Dot(refCentre, u1) + e1, 1);
        count = Clip(polygon, count, scratch, u2, FixVector3.Dot(refCentre, u2) + e2, 2);
        count = Clip(scratch, count, polygon, -u2, -FixVector3.Dot(refCentre, u2) + e2, 3);

        Span<ContactData> found = stackalloc ContactData[8];
        int foundCount = 0;
        // Packs the reference box into bit 20, its axis from bit 16, the incident axis from bit 12
        // and the incident side into bit 11, leaving the low 11 bits for the vertex. Reference b
        // with r = 1, k = 2 and the positive side gives 0x112800.
        int idBase = (referenceIsA ? 0 : 1 << 20) | r << 16 | k << 12 | (positive ? 1 << 11 : 0);
        for (int i = 0; i < count; i++)
        {
            // Signed height above the reference face. Points up to margin above it are kept too
            // and get a negative penetration depth.
            Fix64 separation = FixVector3.Dot(polygon[i].Point - refCentre, refNormal);
            if (separation > margin)
                continue;
            found[foundCount++] = new ContactData
            {
                Position = polygon[i].Point,
                Normal = n,
                PenetrationDepth = -separation,
                Id = idBase | (polygon[i].Id & 0x7FF),
            };
        }
        if (foundCount <= CollidablePair.MaxContacts)
        {
            found[..foundCount].CopyTo(output);
            return foundCount;
        }
        // Keep the four points that reach furthest along the face's diagonals.
        Span<bool> taken = stackalloc bool[8];
        int kept = 0;
        // Each pass takes the furthest unused point in one of four diagonal directions, which
        // spreads the kept points over the face. The taken flags stop one point from filling two
        // places.
        for (int diagonal = 0; diagonal < 4; diagonal++)
        {
            int chosen = -1;
            Fix64 reach = Fix64.MinValue;
            for (int i = 0; i < foundCount; i++)
            {
                if (taken[i])
                    continue;
                Fix64 along1 = FixVector3.Dot(found[i].Position, u1), along2 = FixVector3.Dot(found[i].Position, u2);
                Fix64 value = diagonal switch
                {
                    0 => along1 + along2,
                    1 => -along1 - along2,
                    2 => along1 - along2,
                    _ => along2 - along1,
                };
                // The strict comparison lets the earlier point win a tie, so the choice depends
                // only on the order of the points.
                if (value > reach)
                {
                    reach = value;
                    chosen = i;
                }
            }
            if (chosen < 0)
                break;
            taken[chosen] = true;
            output[kept++] = found[chosen];
        }
        return kept;
    }

    /// <summary>Sutherland–Hodgman against the plane dot(p, normal) ≤ offset; new points get ids from the edge
    /// they cut and the plane.</summary>
    private static int Clip(ReadOnlySpan<ClipVertex> input, int count, Span<ClipVertex> output, in FixVector3 normal, Fix64 offset, int plane)
    {
        int written = 0;
        if (count == 0)
            return 0;
        // Starting from the last vertex makes the closing edge, from last to first, the first one
        // tested.
        ClipVertex previous = input[count - 1];
        Fix64 previousDistance = FixVector3.Dot(previous.Point, normal) - offset;
        for (int i = 0; i < count; i++)
        {
            ClipVertex current = input[i];
            Fix64 distance = FixVector3.Dot(current.Point, normal) - offset;
            bool currentInside = distance.RawValue <= 0, previousInside = previousDistance.RawValue <= 0;
            if (currentInside != previousInside)
            {
                // One end is inside and the other outside, so the distances differ and the divisor
                // is not zero. Distances -1 and 3 give -1 / -4 = 0.25, a quarter of the way along.
                Fix64 t = previousDistance / (previousDistance - distance);
                output[written++] = new ClipVertex
                {
                    Point = previous.Point + (current.Point - previous.Point) * t,
                    Id = 4 + ((previous.Id & 0x3F) * 8 + (current.Id & 7)) * 4 + plane,
                };
            }
            // Written after any cut point on the edge leading here, which keeps the output in
            // perimeter order.
            if (currentInside)
                output[written++] = current;
            previous = current;
            previousDistance = distance;
        }
        return written;
    }

    private static Fix64 Component(in FixVector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Halves before adding so that the sum cannot overflow; two odd raw values lose one unit, as 3
    /// and 5 give 1 + 2 = 3.
    /// </summary>
    private static Fix64 Mid(Fix64 a, Fix64 b) => Fix64.FromRaw((a.RawValue >> 1) + (b.RawValue >> 1));

    /// <summary>
    /// The columns of the orientation matrix are the box's local axes in world space.
    /// </summary>
    private static void Axes(in FixMatrix3x3 m, Span<FixVector3> axes)
    {
        axes[0] = new FixVector3(m.M11, m.M21, m.M31);
        axes[1] = new FixVector3(m.M12, m.M22, m.M32);
        axes[2] = new FixVector3(m.M13, m.M23, m.M33);
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis; the absolute values add up the reach of all
    /// three half extents whichever way the box axes point.
    /// </summary>
    private static Fix64 Project(in FixVector3 h, ReadOnlySpan<FixVector3> axes, in FixVector3 axis) =>
        h.X * Fix64.Abs(FixVector3.Dot(axes[0], axis)) + h.Y * Fix64.Abs(FixVector3.Dot(axes[1], axis)) + h.Z * Fix64.Abs(FixVector3.Dot(axes[2], axis));

    /// <summary>
    /// The corner furthest along direction, found by choosing a side for each axis; a dot product
    /// of zero takes the positive side.
    /// </summary>
    private static FixVector3 Support(Body box, ReadOnlySpan<FixVector3> axes, in FixVector3 direction)
    {
        FixVector3 h = box.HalfExtents;
        return box.position
            + axes[0] * (FixVector3.Dot(axes[0], direction).RawValue >= 0 ? h.X : -h.X)
            + axes[1] * (FixVector3.Dot(axes[1], direction).RawValue >= 0 ? h.Y : -h.Y)
            + axes[2] * (FixVector3.Dot(axes[2], direction).RawValue >= 0 ? h.Z : -h.Z);
    }
}
