using System.Numerics;

namespace Kv.Client.SharedGame;

/// <summary>Pure operations on 2D and 3D float vectors.</summary>
public static class VectorHelper
{
    private const float Deg2Rad = 0.017453292f;

    public static Vector2 Abs(Vector2 value) => new(MathF.Abs(value.X), MathF.Abs(value.Y));
    public static Vector3 Abs(Vector3 value) => new(MathF.Abs(value.X), MathF.Abs(value.Y), MathF.Abs(value.Z));

    public static Vector2 Round(Vector2 value, int decimals)
    {
        float f = MathF.Pow(10f, decimals);
        return new(RoundBy(value.X, f), RoundBy(value.Y, f));
    }

    public static Vector3 Round(Vector3 value, int decimals)
    {
        float f = MathF.Pow(10f, decimals);
        return new(RoundBy(value.X, f), RoundBy(value.Y, f), RoundBy(value.Z, f));
    }

    public static Vector2 Clamp(Vector2 value, Vector2 min, Vector2 max) =>
        new(ClampOne(value.X, min.X, max.X), ClampOne(value.Y, min.Y, max.Y));

    public static Vector3 Clamp(Vector3 value, Vector3 min, Vector3 max) =>
        new(ClampOne(value.X, min.X, max.X), ClampOne(value.Y, min.Y, max.Y), ClampOne(value.Z, min.Z, max.Z));

    public static Vector2 ClampMagnitude(Vector2 value, float maxMagnitude)
    {
        float s = value.X * value.X + value.Y * value.Y;
        if (s <= maxMagnitude * maxMagnitude) return value;
        float root = MathF.Sqrt(s);
        return new(value.X / root * maxMagnitude, value.Y / root * maxMagnitude);
    }

    public static Vector3 ClampMagnitude(Vector3 value, float maxMagnitude)
    {
        float s = value.X * value.X + value.Y * value.Y + value.Z * value.Z;
        if (s <= maxMagnitude * maxMagnitude) return value;
        float root = MathF.Sqrt(s);
        return new(value.X / root * maxMagnitude, value.Y / root * maxMagnitude, value.Z / root * maxMagnitude);
    }

    public static Vector2 Rotate(Vector2 value, float degrees)
    {
        float theta = degrees * Deg2Rad;
        float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
        return new(value.X * cos - value.Y * sin, value.X * sin + value.Y * cos);
    }

    /// <summary>Rodrigues' rotation about the axis direction; a zero axis leaves the vector as it is.</summary>
    public static Vector3 RotateAroundAxis(Vector3 value, Vector3 axis, float degrees)
    {
        float length = axis.Length();
        if (length == 0f || !float.IsFinite(length)) return value;
        var k = axis / length;
        float theta = degrees * Deg2Rad;
        float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
        return value * cos + Vector3.Cross(k, value) * sin + k * (Vector3.Dot(k, value) * (1f - cos));
    }

    public static bool IsFinite(float value) => float.IsFinite(value);
    public static bool IsFinite(Vector2 value) => float.IsFinite(value.X) && float.IsFinite(value.Y);
    public static bool IsFinite(Vector3 value) => float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z);

    public static Vector2 WithX(Vector2 value, float x) => new(x, value.Y);
    public static Vector3 WithX(Vector3 value, float x) => new(x, value.Y, value.Z);
    public static Vector2 WithY(Vector2 value, float y) => new(value.X, y);
    public static Vector3 WithY(Vector3 value, float y) => new(value.X, y, value.Z);
    public static Vector3 WithZ(Vector3 value, float z) => new(value.X, value.Y, z);

    public static Vector3 Flatten(Vector3 value) => new(value.X, 0f, value.Z);

    public static Vector2 Average(IReadOnlyList<Vector2>? values)
    {
        if (values is null || values.Count == 0) return Vector2.Zero;
        float x = 0f, y = 0f;
        for (int i = 0; i < values.Count; i++)
        {
            x += values[i].X;
            y += values[i].Y;
        }
        return new(x / values.Count, y / values.Count);
    }

    public static Vector3 Average(IReadOnlyList<Vector3>? values)
    {
        if (values is null || values.Count == 0) return Vector3.Zero;
        float x = 0f, y = 0f, z = 0f;
        for (int i = 0; i < values.Count; i++)
        {
            x += values[i].X;
            y += values[i].Y;
            z += values[i].Z;
        }
        return new(x / values.Count, y / values.Count, z / values.Count);
    }

    public static Vector2 ProjectOnPlane(Vector2 value, Vector2 normal)
    {
        float d = value.X * normal.X + value.Y * normal.Y;
        return new(value.X - normal.X * d, value.Y - normal.Y * d);
    }

    public static Vector3 ProjectOnPlane(Vector3 value, Vector3 normal)
    {
        float s = Vector3.Dot(normal, normal);
        if (s < float.Epsilon) return value;
        float dot = Vector3.Dot(value, normal);
        return new(value.X - normal.X * dot / s, value.Y - normal.Y * dot / s, value.Z - normal.Z * dot / s);
    }

    private static float RoundBy(float c, float f) => MathF.Round(c * f, MidpointRounding.ToEven) / f;

    private static float ClampOne(float c, float min, float max) => c < min ? min : c > max ? max : c;
}
