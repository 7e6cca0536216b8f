/*
 * Collects curve points and, after each change, hands the whole list to the LineRenderer that
 * Start finds on the same object.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The crash game's curve: points the scripts append, handed to the line of the same object.</summary>
public sealed class KvCrashLiner : Behaviour
{
    public const float LineWidth = 0.2f;
    public const float PointZ = -1f;

    public LineRenderer? line;
    public readonly List<Vector3> points = new();

    protected override void Start()
    {
        line = GetComponent<LineRenderer>();
    }

    public void AddListPoint(float x, float y)
    {
        if (points.Count > 0 && points[^1].X == x && points[^1].Y == y) return;
        points.Add(new Vector3(x, y, PointZ));
        RefreshLine();
    }

    public void ClearLinerData()
    {
        points.Clear();
        RefreshLine();
    }

    private void RefreshLine()
    {
        // Points added before Start stay in the list and reach the line with the next refresh
        // after it.
        if (line is null || !line) return;
        line.StartWidth = LineWidth;
        line.EndWidth = LineWidth;
        line.PositionCount = points.Count;
        // With fewer than two points only the count is set.
        if (points.Count >= 2) line.SetPositions(points);
    }
}
