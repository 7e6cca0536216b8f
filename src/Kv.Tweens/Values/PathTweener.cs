using System.Numerics;

namespace Kv.Tweens;

/// <summary>
/// Moves along a path that starts where the value is when the tween starts and then passes every
/// given point, at constant speed (the ease shapes the progress along the length).
/// </summary>
public sealed class PathTweener : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3[] waypoints;
    private readonly PathType type;
    private readonly PathMode mode;
    private readonly int resolution;
    private PathGeometry? geometry;
    private Vector3 start;
    // Later incremental rounds of an enclosing sequence walk the same path moved to where they begin.
    private Vector3 shift;

    public PathTweener(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration,
        PathType type, PathMode mode, int resolution) : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.waypoints = waypoints.ToArray();
        this.type = type;
        this.mode = mode;
        this.resolution = Math.Max(1, resolution);
    }

    /// <summary>The path as laid out at start (the start point first); null before the start.</summary>
    public PathGeometry? Geometry => geometry;

    public PathType Type => type;
    public PathMode Mode => mode;
    public int Resolution => resolution;

    protected override void Startup()
    {
        start = getter();
        var all = new Vector3[waypoints.Length + 1];
        all[0] = start;
        for (int i = 0; i < waypoints.Length; i++) all[i + 1] = relative ? start + waypoints[i] : waypoints[i];
        geometry = new PathGeometry(all, type, resolution);
        shift = Vector3.Zero;
    }

    protected override void ContinueFromCurrent() => shift = getter() - start;

    protected override void ForgetContinuation() => shift = Vector3.Zero;

    protected override void Apply(float easedProgress, int incrementalRound)
    {
        if (geometry is null) return;
        var p = geometry.PointAt(easedProgress) + shift;
        if (incrementalRound > 0) p += (geometry.Points[^1] - geometry.Points[0]) * incrementalRound;
        if (mode == PathMode.TopDown2D) p.Y = start.Y + shift.Y;
        else if (mode == PathMode.Sideways2D) p.Z = start.Z + shift.Z;
        setter(p);
    }
}
