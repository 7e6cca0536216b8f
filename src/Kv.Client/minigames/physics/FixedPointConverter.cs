/*
 * Converts numbers, vectors, quaternions, matrices and surface materials between the engine's
 * single-precision types and the fixed-point types of the physics. Every conversion works
 * component by component and ends in Fix64.FromFloat or Fix64.ToFloat, so one rounding rule holds
 * throughout. The class keeps no state; the overloads with an out parameter only forward to the
 * ones that return a value.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Physics.Fixed;
using Material = Kv.Physics.Fixed.Material;

namespace Kv.Client.Minigames;

/// <summary>Float to fixed point: value × 2^32 truncated towards zero; back: the raw integer rounded to the
/// nearest single, × 2^-32. These rules fix the raw values every shot starts from.</summary>
public static class FixedPointConverter
{
    /// <summary>
    /// 1.5f becomes the raw value 6442450944. A magnitude below 2^-32 becomes zero, whatever its
    /// sign.
    /// </summary>
    public static Fix64 ToFixed(float value) => Fix64.FromFloat(value);

    /// <summary>
    /// A single holds 24 significant bits, so a long raw value loses its low ones: raw 4294967297
    /// comes back as exactly 1.
    /// </summary>
    public static float ToFloat(Fix64 value) => value.ToFloat();

    public static FixVector2 ToFixed(Vector2 v) => new(Fix64.FromFloat(v.X), Fix64.FromFloat(v.Y));

    public static void ToFixed(Vector2 v, out FixVector2 result) => result = ToFixed(v);

    public static Vector2 ToFloat(FixVector2 v) => new(v.X.ToFloat(), v.Y.ToFloat());

    public static void ToFloat(FixVector2 v, out Vector2 result) => result = ToFloat(v);

    public static FixVector3 ToFixed(Vector3 v) => new(Fix64.FromFloat(v.X), Fix64.FromFloat(v.Y), Fix64.FromFloat(v.Z));

    public static void ToFixed(Vector3 v, out FixVector3 result) => result = ToFixed(v);

    public static Vector3 ToFloat(FixVector3 v) => new(v.X.ToFloat(), v.Y.ToFloat(), v.Z.ToFloat());

    public static void ToFloat(FixVector3 v, out Vector3 result) => result = ToFloat(v);

    /// <summary>
    /// The components are converted separately and not normalised again, so truncation can leave
    /// the length slightly off one.
    /// </summary>
    public static FixQuaternion ToFixed(Quaternion q) =>
        new(Fix64.FromFloat(q.X), Fix64.FromFloat(q.Y), Fix64.FromFloat(q.Z), Fix64.FromFloat(q.W));

    public static void ToFixed(Quaternion q, out FixQuaternion result) => result = ToFixed(q);

    public static Quaternion ToFloat(FixQuaternion q) => new(q.X.ToFloat(), q.Y.ToFloat(), q.Z.ToFloat(), q.W.ToFloat());

    public static void ToFloat(FixQuaternion q, out Quaternion result) => result = ToFloat(q);

    /// <summary>
    /// Row and column keep their places; nothing is transposed between the two matrix types.
    /// </summary>
    public static FixMatrix4x4 ToFixed(Matrix4x4 m)
    {
        var result = new FixMatrix4x4();
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++)
                result[row, column] = Fix64.FromFloat(m[row, column]);
        return result;
    }

    public static void ToFixed(Matrix4x4 m, out FixMatrix4x4 result) => result = ToFixed(m);

    public static Matrix4x4 ToFloat(FixMatrix4x4 m)
    {
        var result = new Matrix4x4();
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++)
                result[row, column] = m[row, column].ToFloat();
        return result;
    }

    public static void ToFloat(FixMatrix4x4 m, out Matrix4x4 result) => result = ToFloat(m);

    public static FixVector3[] ToFixed(Vector3[] values)
    {
        var result = new FixVector3[values.Length];
        ToFixed(values, result);
        return result;
    }

    /// <summary>
    /// The destination must be at least as long as the source. Extra elements at its end keep their
    /// old values, while a shorter array throws once the part that fits has been written.
    /// </summary>
    public static void ToFixed(Vector3[] values, FixVector3[] destination)
    {
        for (int i = 0; i < values.Length; i++)
            destination[i] = ToFixed(values[i]);
    }

    public static Vector3[] ToFloat(FixVector3[] values)
    {
        var result = new Vector3[values.Length];
        ToFloat(values, result);
        return result;
    }

    /// <summary>
    /// Follows the same length rule as the opposite direction, and lets a caller reuse one array
    /// instead of allocating a new one per call.
    /// </summary>
    public static void ToFloat(FixVector3[] values, Vector3[] destination)
    {
        for (int i = 0; i < values.Length; i++)
            destination[i] = ToFloat(values[i]);
    }

    /// <summary>A new engine material with the surface's bounciness and frictions.</summary>
    public static Material ToFixed(PhysicsMaterial surface) =>
        new(Fix64.FromFloat(surface.Bounciness), Fix64.FromFloat(surface.StaticFriction), Fix64.FromFloat(surface.DynamicFriction));

    /// <summary>
    /// Overwrites the three values of an existing material instead of making a new one. The
    /// engine's KineticFriction takes the surface's DynamicFriction, so the names differ across
    /// this line.
    /// </summary>
    public static void ToFixed(PhysicsMaterial surface, Material destination)
    {
        destination.Bounciness = Fix64.FromFloat(surface.Bounciness);
        destination.StaticFriction = Fix64.FromFloat(surface.StaticFriction);
        destination.KineticFriction = Fix64.FromFloat(surface.DynamicFriction);
    }
}
