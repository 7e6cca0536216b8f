/*
 * Checks the billiard guide line at two levels, with expected points worked out by hand. The first
 * tests call the manager's geometry helpers for circle, rectangle, direction and radius; the last
 * places balls on a table and has BilliardGuideLine.Compute choose the first ball or cushion in
 * the way. Each case creates its own BilliardRun and disposes it.
 */
using System.Numerics;
using Kv.Client.Minigames;

namespace Kv.Client.Tests.Minigames;

/// <summary>The guide-line helpers against intersections worked out by hand.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class BilliardGuideLineTests
{
    private const float Tolerance = 1e-4f;
    /// <summary>
    /// The helpers answer a miss with this far point rather than null; GetCantIntersectionV2 is
    /// checked below for the same x and y.
    /// </summary>
    private static readonly Vector3 NoHit = new(10000, 10000, 0);

    private static void Near(Vector3 expected, Vector3 actual, string name)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"{name}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// In the first case the centre lies 1 off the line with radius 2, so half the chord is sqrt(4
    /// - 1) = sqrt 3 and the hits are at 5 - sqrt 3 and 5 + sqrt 3, of which the nearer is wanted.
    /// The target only gives the direction: in the diagonal case the hit lies beyond it. A circle
    /// behind the start is a miss.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, float, Vector3> CircleCases => new()
    {
        { "crossing: h 1, nearer hit 5 - sqrt 3", Vector3.Zero, new(10, 0, 0), new(5, 1, 0), 2f, new(5 - MathF.Sqrt(3), 0, 0) },
        { "passing by", Vector3.Zero, new(10, 0, 0), new(5, 3, 0), 2f, NoHit },
        { "behind the start", Vector3.Zero, new(10, 0, 0), new(-5, 0, 0), 2f, NoHit },
        { "touching: the single point", Vector3.Zero, new(10, 0, 0), new(5, 2, 0), 2f, new(5, 0, 0) },
        { "upwards, h 0.5", Vector3.Zero, new(0, 10, 0), new(0.5f, 6, 0), 1f, new(0, 6 - MathF.Sqrt(0.75f), 0) },
        { "diagonal, through the centre", Vector3.Zero, new(1, 1, 0), new(3, 3, 0), 1f, new(3 - MathF.Sqrt(0.5f), 3 - MathF.Sqrt(0.5f), 0) },
        { "from an offset start leftwards", new(10, 2, 0), new(0, 2, 0), new(4, 2, 0), 1.5f, new(5.5f, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(CircleCases))]
    public void The_line_meets_a_circle_where_worked_out_by_hand(string name, Vector3 start, Vector3 target, Vector3 centre, float radius, Vector3 expected)
    {
        using var run = new BilliardRun();
        Near(expected, run.Manager.CalculateNearestCircleLineIntersection(start, target, centre, radius), name);
    }

    /// <summary>
    /// Here too the line runs on past its target: from the origin towards (1, 0.1) it leaves at x =
    /// 2, where y has grown to 0.2. The vertical case has no slope to divide by, and equal points
    /// give the start back.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> RectangleCases => new()
    {
        // The rectangle is -2..2 by -1..1 in every case.
        { "out through the top", Vector3.Zero, new(1, 1, 0), new(1, 1, 0) },
        { "out through the right side", Vector3.Zero, new(1, 0.1f, 0), new(2, 0.2f, 0) },
        { "out through the left side, going down", Vector3.Zero, new(-1, -0.25f, 0), new(-2, -0.5f, 0) },
        { "out through the bottom", new(0.5f, 0, 0), new(0, -1, 0), new(0, -1, 0) },
        { "leftwards up through the top", new(0.5f, 0.5f, 0), new(-1, 1, 0), new(-1, 1, 0) },
        { "straight up (no x component)", new(1, 0, 0), new(1, 5, 0), new(1, 1, 0) },
        { "no direction at all: the start", new(0.5f, 0.25f, 0), new(0.5f, 0.25f, 0), new(0.5f, 0.25f, 0) },
    };

    [Theory]
    [MemberData(nameof(RectangleCases))]
    public void The_line_leaves_the_cushion_rectangle_where_worked_out_by_hand(string name, Vector3 start, Vector3 target, Vector3 expected)
    {
        using var run = new BilliardRun();
        // The bounds go in as left, right, bottom, top.
        Near(expected, run.Manager.CalculateLineSegmentRectangleIntersection(-2, 2, -1, 1, start, target), name);
    }

    [Fact]
    public void Direction_marker_and_radius_come_from_the_table()
    {
        using var run = new BilliardRun();
        // The offset is (3, 4) with length 5, hence (0.6, 0.8). Equal points give zero instead of
        // the NaN that dividing by a zero length would produce.
        Near(new Vector3(0.6f, 0.8f, 0), run.Manager.GetLineDirection(new(1, 1, 0), new(4, 5, 0)), "direction");
        Assert.Equal(Vector3.Zero, run.Manager.GetLineDirection(new(1, 1, 0), new(1, 1, 0)));
        Assert.Equal(new Vector2(10000, 10000), run.Manager.GetCantIntersectionV2());
        var ball = run.AddBall(2, new Vector3(0, 0, 0));
        Assert.Equal(BilliardTableLayout.BallRadius, run.Manager.GetBallRadius(ball.SceneObject), 4);
        // The radius follows the object's scale, so doubling the scale doubles it.
        ball.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(2 * BilliardTableLayout.BallRadius, run.Manager.GetBallRadius(ball.SceneObject), 4);
        // The manager's own object is not a ball, and asking for its radius throws instead of
        // returning zero.
        Assert.Throws<InvalidOperationException>(() => run.Manager.GetBallRadius(run.Manager.SceneObject));
    }

    /// <summary>
    /// Each row holds a name, the aim as an offset from the cue ball, the id of the ball hit or -1
    /// for a cushion, and the cue ball's centre at the end. Straight up, ball 12 at y = 200 stops
    /// it at 200 - 28 = 172. In the last row the line climbs 29 for every 300 across, and 786 is
    /// the way from -300 to 486.
    /// </summary>
    public static TheoryData<string, Vector2, int, Vector2> TableAims => new()
    {
        // Cue ball at (-300, 0); balls 4 at (0, 0), 9 at (200, 100), 12 at (-300, 200); the cue ball's centre
        // reaches -486..486 by -236..236. A hit ends where the centres are 28 apart.
        { "full at ball 4", new(1, 0), 4, new(-28, 0) },
        // The line through (200, 100) passes ball 4 58.8 off its centre.
        { "past ball 4 to the centre of ball 9", new(500, 100), 9, new Vector2(200, 100) - 28 * Vector2.Normalize(new(500, 100)) },
        { "straight up to ball 12", new(0, 1), 12, new(-300, 172) },
        { "down into the bottom cushion", new(0, -1), -1, new(-300, -236) },
        { "left into the end cushion", new(-1, 0), -1, new(-486, 0) },
        // Ball 4 lies 28.87 off this line, just beyond touching; the line leaves through the right end.
        { "a grazing miss of ball 4 into the end cushion", new(300, 29), -1, new(486, 786 * 29 / 300f) },
    };

    [Theory]
    [MemberData(nameof(TableAims))]
    public void The_guide_line_stops_at_the_first_ball_or_cushion_it_meets(string name, Vector2 aim, int ballId, Vector2 end)
    {
        using var run = new BilliardRun();
        run.AddBall(4, Vector3.Zero);
        run.AddBall(9, new Vector3(200, 100, 0));
        run.AddBall(12, new Vector3(-300, 200, 0));
        var start = new Vector3(-300, 0, 0);
        // Compute takes a target point, so the aim is added to the start: (1, 0) becomes (-299,
        // 0).
        var line = BilliardGuideLine.Compute(run.Manager, start, start + new Vector3(aim, 0), BilliardTableLayout.BallRadius,
            BilliardGuideLine.BallsOf(run.Manager), -BilliardTableLayout.HalfLength, BilliardTableLayout.HalfLength,
            -BilliardTableLayout.HalfWidth, BilliardTableLayout.HalfWidth);
        Assert.Equal(ballId, line.HitBallId);
        // The tolerance is wider than for the helpers, as these coordinates run into the hundreds,
        // where a float holds fewer decimals.
        Assert.True(Vector2.Distance(end, new Vector2(line.End.X, line.End.Y)) < 1e-3f, $"{name}: expected {end}, got {line.End}");
    }
}
