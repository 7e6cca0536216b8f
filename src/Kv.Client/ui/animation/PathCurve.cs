using System.Numerics;

namespace Kv.Client.Ui;

/// <summary>Reshapes a waypoint path onto a new start and end while keeping its shape: each point
/// keeps its fraction along the chord and its sideways offset relative to the chord's length,
/// mirrored when the new chord runs the other way along x.</summary>
public static class PathCurve
{
    private const float Tiny = 1e-5f;

    public static List<Vector3> Bend(IReadOnlyList<Vector3> points, Vector3 start, Vector3 end)
    {
        ArgumentNullException.ThrowIfNull(points);
        var result = new List<Vector3>(points.Count);
        for (int i = 0; i < points.Count; i++) result.Add(points[i]);
        if (result.Count == 0) return result;
        result[0] = start;
        result[^1] = end;
        if (result.Count < 3) return result;

        var p0 = points[0];
        var d = points[^1] - p0;
        float d2 = d.LengthSquared();
        var chord = end - start;
        float c = chord.Length();
        var u = c <= Tiny ? Vector3.Zero : chord / c;
        float planar = MathF.Sqrt(chord.X * chord.X + chord.Y * chord.Y);
        var n = planar <= Tiny ? Vector3.Zero : new Vector3(chord.Y, -chord.X, 0f) / planar;
        float side = (start.X < end.X) != (p0.X < points[^1].X) ? -1f : 1f;
        for (int i = 1; i < result.Count - 1; i++)
        {
            var di = points[i] - p0;
            float l = (di.X * d.Y - di.Y * d.X) / d2;
            float t = Vector3.Dot(di, d) / d2;
            result[i] = start + side * l * c * n + t * c * u;
        }
        return result;
    }
}
