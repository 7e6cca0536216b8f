/*
 * Stores centre and full size, and derives the corners and half-size from them on each read;
 * corner writes and Encapsulate go back through SetMinMax.
 */
using System.Numerics;

namespace Kv.Toolkit;

/// <summary>An axis-aligned box by centre and size (content bounds, widget bounds).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public Vector3 extents { readonly get => size * 0.5f; set => size = value * 2f; }
    /// <summary>
    /// max is read before anything is written, so that corner stays put: on a box from 0 to 4,
    /// setting min to 2 gives centre 3 and size 2.
    /// </summary>
    public Vector3 min { readonly get => center - size * 0.5f; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + size * 0.5f; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 mn, Vector3 mx)
    {
        // An mn above mx on some axis gives a negative size there, and Contains then rejects every
        // point.
        size = mx - mn;
        center = mn + size * 0.5f;
    }

    /// <summary>
    /// A default box already holds the origin, so adding x = 4 to it gives 0 to 4, not a point at
    /// 4.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public readonly bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public readonly bool Equals(Bounds other) => center == other.center && size == other.size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Size: {size}";
}
