/*
 * Gives a sphere its size, chaining both public constructors into a private one that passes a null
 * mass to Body for a kinematic sphere and a value for a dynamic one.
 */
namespace Kv.Physics.Fixed;

public class SphereBody : Body
{
    /// <summary>A kinematic sphere.</summary>
    public SphereBody(FixVector3 position, Fix64 radius)
        : this(position, radius, null)
    {
    }

    /// <summary>A dynamic sphere of the given mass.</summary>
    public SphereBody(FixVector3 position, Fix64 radius, Fix64 mass)
        : this(position, radius, (Fix64?)mass)
    {
    }

    private SphereBody(FixVector3 position, Fix64 radius, Fix64? mass)
        : base(BodyShape.Sphere, position, mass)
    {
        if (radius.RawValue <= 0)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere needs a positive radius.");
        Radius = radius;
        // The enclosing cube, the same in every orientation: radius 2 gives (2, 2, 2).
        HalfExtents = new FixVector3(radius, radius, radius);
        SetInertia();
    }
}
