using System.Numerics;

namespace Kv.Client.Minigames;

/// <summary>Where the guide line from the cue ball ends: at the first ball it would touch (the cue ball's centre
/// where it meets the circle of both radii around that ball) or else where it leaves the cloth the cue ball's
/// centre can reach. Built on the table's own fixed-point helpers.</summary>
public static class BilliardGuideLine
{
    public readonly record struct Result(Vector3 End, int HitBallId, Vector3 Direction);

    public static Result Compute(KvBilliardManager manager, Vector3 start, Vector3 target, float cueRadius,
        IEnumerable<(int Id, Vector3 Centre, float Radius)> balls, float minX, float maxX, float minY, float maxY)
    {
        var direction = manager.GetLineDirection(start, target);
        var noHit = manager.GetCantIntersectionV2();
        Vector3 best = default;
        int bestId = -1;
        float bestDistance = float.MaxValue;
        foreach (var (id, centre, radius) in balls)
        {
            var hit = manager.CalculateNearestCircleLineIntersection(start, target, centre, radius + cueRadius);
            if (hit.X == noHit.X && hit.Y == noHit.Y) continue;
            float distance = Vector3.Distance(start, hit);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = hit;
                bestId = id;
            }
        }
        if (bestId >= 0) return new Result(best, bestId, direction);
        var exit = manager.CalculateLineSegmentRectangleIntersection(minX + cueRadius, maxX - cueRadius, minY + cueRadius, maxY - cueRadius, start, target);
        return new Result(exit, -1, direction);
    }

    /// <summary>The in-play object balls of the table, for <see cref="Compute"/>.</summary>
    public static IEnumerable<(int Id, Vector3 Centre, float Radius)> BallsOf(KvBilliardManager manager)
    {
        var root = manager.Transform;
        foreach (var ball in manager.GetComponentsInChildren<KvBilliardBall>())
            if (ball.inUser && ball.entity is { SyncEnabled: true })
                yield return (ball.ballID, root.InverseTransformPoint(ball.Transform.Position), ball.GetRadius());
    }
}
