using System.Numerics;

namespace Kv.Tweens;

/// <summary>The shape between the points of a path.</summary>
public enum PathType
{
    /// <summary>Straight segments.</summary>
    Linear,
    /// <summary>A smooth curve through every point (Catmull-Rom).</summary>
    CatmullRom,
}

/// <summary>Which axes a path moves on.</summary>
public enum PathMode
{
    Full3D,
    /// <summary>x and z only; y keeps its start value.</summary>
    TopDown2D,
    /// <summary>x and y only; z keeps its start value.</summary>
    Sideways2D,
}

/// <summary>
/// A path through points, walked at constant speed: a table of cumulative lengths, sampled
/// resolution times per segment on curves, maps a fraction of the whole length to a point.
/// </summary>
public sealed class PathGeometry
{
    private readonly Vector3[] points;
    private readonly PathType type;
    private readonly int samplesPerSegment;
    private readonly float[] lengths;
    private readonly float totalLength;

    public PathGeometry(ReadOnlySpan<Vector3> points, PathType type, int resolution = 10)
    {
        if (points.Length == 0) throw new ArgumentException("a path needs at least one point", nameof(points));
        this.points = points.ToArray();
        this.type = type;
        samplesPerSegment = type == PathType.Linear ? 1 : Math.Max(1, resolution);
        int segments = Math.Max(0, this.points.Length - 1);
        lengths = new float[segments * samplesPerSegment + 1];
        var previous = this.points[0];
        int k = 1;
        for (int s = 0; s < segments; s++)
        {
            for (int j = 1; j <= samplesPerSegment; j++)
            {
                var p = PointOnSegment(s, j / (float)samplesPerSegment);
                lengths[k] = lengths[k - 1] + Vector3.Distance(previous, p);
                previous = p;
                k++;
            }
        }
        totalLength = lengths[^1];
    }

    public int PointCount => points.Length;
    public ReadOnlySpan<Vector3> Points => points;
    public float Length => totalLength;
    public PathType Type => type;

    /// <summary>The point at a fraction (0..1) of the path's length.</summary>
    public Vector3 PointAt(float fraction)
    {
        if (points.Length == 1 || totalLength <= 0f) return fraction >= 1f ? points[^1] : points[0];
        if (fraction <= 0f) return points[0];
        if (fraction >= 1f) return points[^1];
        float wanted = fraction * totalLength;
        int lo = 0, hi = lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= wanted) lo = mid; else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float within = span > 0f ? (wanted - lengths[lo]) / span : 0f;
        int segment = lo / samplesPerSegment;
        float t0 = (lo % samplesPerSegment) / (float)samplesPerSegment;
        float t = t0 + within / samplesPerSegment;
        if (type == PathType.Linear) return Vector3.Lerp(points[segment], points[segment + 1], t);
        return PointOnSegment(segment, t);
    }

    private Vector3 PointOnSegment(int segment, float t)
    {
        var p1 = points[segment];
        var p2 = points[segment + 1];
        if (type == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        // The ends are mirrored so the curve leaves the first point and reaches the last one smoothly.
        var p0 = segment > 0 ? points[segment - 1] : p1 + (p1 - p2);
        var p3 = segment + 2 < points.Length ? points[segment + 2] : p2 + (p2 - p1);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}
