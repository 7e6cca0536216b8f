/*
 * Stores just a corner and a size; the edges, corners and centre are computed from those four
 * floats on access. Setting an edge resizes the rectangle, while setting the position or centre
 * moves it. Sizes are not validated, so a negative width puts XMax below XMin. The hit tests and
 * Intersect work on the derived edges.
 */
using System.Globalization;
using System.Numerics;

namespace Kv.Engine;

/// <summary>An axis-aligned rectangle by position (minimum corner) and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect Zero => default;

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// Keeps the opposite edge in place, so XMax must be read before X changes: with X 2 and Width
    /// 3, setting 1 gives Width 4.
    /// </summary>
    public float XMin { readonly get => X; set { var xMax = XMax; X = value; Width = xMax - value; } }
    public float YMin { readonly get => Y; set { var yMax = YMax; Y = value; Height = yMax - value; } }
    /// <summary>
    /// X stays put; a value below it makes Width negative.
    /// </summary>
    public float XMax { readonly get => X + Width; set => Width = value - X; }
    public float YMax { readonly get => Y + Height; set => Height = value - Y; }

    public Vector2 Position { readonly get => new(X, Y); set { X = value.X; Y = value.Y; } }
    public Vector2 Size { readonly get => new(Width, Height); set { Width = value.X; Height = value.Y; } }
    public Vector2 Min => new(XMin, YMin);
    public Vector2 Max => new(XMax, YMax);

    public Vector2 Center
    {
        readonly get => new(X + Width / 2f, Y + Height / 2f);
        // Uses the current size, so set Size before Center: size (4, 2) centred on (5, 5) puts the
        // corner at (3, 4).
        set { X = value.X - Width / 2f; Y = value.Y - Height / 2f; }
    }

    /// <summary>True when the point lies inside; the maximum edges are excluded. Works for negative sizes.</summary>
    public readonly bool Contains(Vector2 point)
    {
        // Ordering the edges first is what lets a negative size work.
        float x0 = MathF.Min(XMin, XMax), x1 = MathF.Max(XMin, XMax);
        float y0 = MathF.Min(YMin, YMax), y1 = MathF.Max(YMin, YMax);
        return point.X >= x0 && point.X < x1 && point.Y >= y0 && point.Y < y1;
    }

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The overlapping part, or an empty rectangle at the origin when they do not overlap.</summary>
    public readonly Rect Intersect(Rect other)
    {
        float x0 = MathF.Max(XMin, other.XMin), y0 = MathF.Max(YMin, other.YMin);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        // Spans 0..4 and 3..6 give 3..4; touching edges give the empty result.
        return x1 <= x0 || y1 <= y0 ? default : MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Exact comparison without tolerance; a NaN field makes a rectangle unequal even to itself.
    /// </summary>
    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{X:F2}, y:{Y:F2}, width:{Width:F2}, height:{Height:F2})");
}
