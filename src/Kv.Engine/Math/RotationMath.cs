using System.Numerics;

namespace Kv.Engine;

/// <summary>
/// Quaternion helpers. Euler angles are degrees applied about z first, then x, then y
/// (each a right-hand turn: +y turns +z towards +x, +x turns +y towards +z, +z turns +x towards +y),
/// and are read back in 0..360.
/// </summary>
public static class RotationMath
{
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad);
        // Hamilton product applies the right-hand operand first: z, then x, then y.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The Euler angles (z, x, y order) of a rotation, each in 0..360.</summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        // Double precision: near x = +-90 degrees the angles come from tiny matrix elements.
        double qx = rotation.X, qy = rotation.Y, qz = rotation.Z, qw = rotation.W;
        double length = Math.Sqrt(qx * qx + qy * qy + qz * qz + qw * qw);
        if (!(length > 1e-12)) return Vector3.Zero;
        qx /= length; qy /= length; qz /= length; qw /= length;
        // Elements of the column-vector rotation matrix R = Ry * Rx * Rz that the angles are read from.
        double r12 = 2 * (qy * qz - qx * qw);
        double r10 = 2 * (qx * qy + qz * qw);
        double r11 = 1 - 2 * (qx * qx + qz * qz);
        double cosX = Math.Sqrt(r10 * r10 + r11 * r11);
        double x = Math.Atan2(-r12, cosX);
        double y, z;
        if (cosX < 1e-9)
        {
            // Looking straight up or down: y and z turn about the same axis, so z is taken as 0.
            double r00 = 1 - 2 * (qy * qy + qz * qz);
            double r20 = 2 * (qx * qz - qy * qw);
            y = Math.Atan2(-r20, r00);
            z = 0;
        }
        else
        {
            double r02 = 2 * (qx * qz + qy * qw);
            double r22 = 1 - 2 * (qx * qx + qy * qy);
            y = Math.Atan2(r02, r22);
            z = Math.Atan2(r10, r11);
        }
        const double toDegrees = 180.0 / Math.PI;
        return new Vector3(
            MathUtil.WrapAngle360((float)(x * toDegrees)),
            MathUtil.WrapAngle360((float)(y * toDegrees)),
            MathUtil.WrapAngle360((float)(z * toDegrees)));
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var unit = VectorMath.SafeNormalize(axis);
        return unit == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(unit, degrees * MathUtil.Deg2Rad);
    }

    /// <summary>A rotation whose +z faces along forward and whose +y is as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = VectorMath.SafeNormalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward parallel to up: any perpendicular serves as the right axis.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, Vector3.Cross(r, f));
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Row-vector basis matrix: rows are the images of +x, +y, +z.
        var basis = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Spherical interpolation with t clamped to 0..1, along the shorter arc.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, MathUtil.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

    /// <summary>Normalised linear interpolation with t clamped, along the shorter arc.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t) => NlerpUnclamped(a, b, MathUtil.Clamp01(t));

    /// <summary>Normalised linear interpolation along the shorter arc; t outside 0..1 overshoots.</summary>
    public static Quaternion NlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var blended = new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        return Quaternion.Normalize(blended);
    }

    /// <summary>Angle in degrees between two rotations, 0..180.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // atan2 of the relative rotation stays precise for small angles, where acos of the dot does not.
        var relative = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        var sine = MathF.Sqrt(relative.X * relative.X + relative.Y * relative.Y + relative.Z * relative.Z);
        return 2f * MathF.Atan2(sine, MathF.Abs(relative.W)) * MathUtil.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        return angle == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>The shortest rotation that turns one direction into another.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var f = VectorMath.SafeNormalize(from);
        var t = VectorMath.SafeNormalize(to);
        if (f == Vector3.Zero || t == Vector3.Zero) return Quaternion.Identity;
        var dot = Vector3.Dot(f, t);
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(cross.X, cross.Y, cross.Z, 1f + dot));
    }

    /// <summary>Turns a vector by a rotation.</summary>
    public static Vector3 Rotate(this Quaternion rotation, Vector3 value) => Vector3.Transform(value, rotation);
}
