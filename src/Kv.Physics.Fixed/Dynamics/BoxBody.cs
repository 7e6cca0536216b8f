/*
 * Sets up a box-shaped body: both public constructors lead to the private one, where a null mass
 * means kinematic, and which derives the half extents, inscribed radius and inertia from the size.
 */
namespace Kv.Physics.Fixed;

public class BoxBody : Body
{
    /// <summary>A kinematic box of the given width (x), height (y) and length (z).</summary>
    public BoxBody(FixVector3 position, Fix64 width, Fix64 height, Fix64 length)
        : this(position, width, height, length, null)
    {
    }

    /// <summary>A dynamic box of the given size and mass.</summary>
    public BoxBody(FixVector3 position, Fix64 width, Fix64 height, Fix64 length, Fix64 mass)
        : this(position, width, height, length, (Fix64?)mass)
    {
    }

    private BoxBody(FixVector3 position, Fix64 width, Fix64 height, Fix64 length, Fix64? mass)
        : base(BodyShape.Box, position, mass)
    {
        if (width.RawValue <= 0 || height.RawValue <= 0 || length.RawValue <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A box needs a positive width, height and length.");
        Width = width;
        Height = height;
        Length = length;
        // Shifting the raw value halves it and drops the lowest bit: raw 5 becomes 2.
        HalfExtents = new FixVector3(Fix64.FromRaw(width.RawValue >> 1), Fix64.FromRaw(height.RawValue >> 1), Fix64.FromRaw(length.RawValue >> 1));
        Radius = Fix64.Min(HalfExtents.X, Fix64.Min(HalfExtents.Y, HalfExtents.Z));
        // Must come after HalfExtents, which the inertia is computed from; it does nothing for a
        // kinematic box.
        SetInertia();
    }

    public Fix64 Width { get; }
    public Fix64 Height { get; }
    public Fix64 Length { get; }
}
