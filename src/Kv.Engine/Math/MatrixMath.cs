using System.Numerics;

namespace Kv.Engine;

/// <summary>
/// Matrix helpers over System.Numerics' row-vector convention (a point p maps to p * M, so
/// "first A then B" is A * B).
/// </summary>
public static class MatrixMath
{
    /// <summary>Scale, then rotate, then translate.</summary>
    public static Matrix4x4 TRS(Vector3 translation, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);

    public static Vector3 MultiplyPoint(this Matrix4x4 matrix, Vector3 point) => Vector3.Transform(point, matrix);

    /// <summary>A point through a projective matrix, divided by w.</summary>
    public static Vector3 MultiplyPointProjective(this Matrix4x4 matrix, Vector3 point)
    {
        var v = Vector4.Transform(new Vector4(point, 1f), matrix);
        return v.W == 0f ? new Vector3(v.X, v.Y, v.Z) : new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    public static Vector3 MultiplyVector(this Matrix4x4 matrix, Vector3 direction) => Vector3.TransformNormal(direction, matrix);

    /// <summary>The inverse, or the identity for a singular matrix.</summary>
    public static Matrix4x4 InverseOrIdentity(this Matrix4x4 matrix) =>
        Matrix4x4.Invert(matrix, out var inverse) ? inverse : Matrix4x4.Identity;
}
