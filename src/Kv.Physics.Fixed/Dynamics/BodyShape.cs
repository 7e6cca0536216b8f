/*
 * Selects which inertia and bounding-box formulas Body uses.
 */
namespace Kv.Physics.Fixed;

public enum BodyShape
{
    Sphere,
    Box,
}
