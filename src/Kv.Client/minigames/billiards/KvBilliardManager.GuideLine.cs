using System.Numerics;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>The guide line's geometry, in the fixed-point arithmetic of the simulation so that the drawn line
/// agrees with the tangency contact a shot then uses.</summary>
public partial class KvBilliardManager
{
    /// <summary>The no-hit marker.</summary>
    public static readonly Vector2 noIntersection = new(10000f, 10000f);

    private static Vector3 NoHit => new(noIntersection.X, noIntersection.Y, 0f);

    /// <summary>The unit direction from start to target; zero when they coincide.</summary>
    public Vector3 GetLineDirection(Vector3 startPos, Vector3 targetPos) =>
        FixedPointConverter.ToFloat(Direction(startPos, targetPos, out _));

    private static FixVector3 Direction(Vector3 start, Vector3 target, out FixVector3 s)
    {
        s = FixedPointConverter.ToFixed(start);
        return (FixedPointConverter.ToFixed(target) - s).Normalized();
    }

    /// <summary>Where the line from start towards target first meets the circle, or (10000, 10000, 0).</summary>
    public Vector3 CalculateNearestCircleLineIntersection(Vector3 startPos, Vector3 targetPos, Vector3 circleCenter, float circleRadius)
    {
        var d = Direction(startPos, targetPos, out var s);
        var c = FixedPointConverter.ToFixed(circleCenter);
        var r = FixedPointConverter.ToFixed(circleRadius);
        var h = Fix64.Abs(d.X * (s.Y - c.Y) + d.Y * (c.X - s.X));
        if (h > r) return NoHit;
        var w = Fix64.Sqrt(r * r - h * h);
        var e = (s - c).Length();
        // e is never below h in exact arithmetic; rounding may take e² − h² a hair under zero.
        var f = s + d * Fix64.Sqrt(Fix64.Max(Fix64.Zero, e * e - h * h));
        if ((f - c).Length() > r) return NoHit;
        var i1 = f - d * w;
        var i2 = f + d * w;
        return FixedPointConverter.ToFloat((s - i1).Length() < (s - i2).Length() ? i1 : i2);
    }

    /// <summary>Where the line from start towards target leaves the rectangle, as (x, y, 0). A vertical line
    /// leaves through the top or bottom; a start equal to the target gives the start.</summary>
    public Vector3 CalculateLineSegmentRectangleIntersection(float rectMinX, float rectMaxX, float rectMinY, float rectMaxY, Vector3 startPos, Vector3 targetPos)
    {
        var d = Direction(startPos, targetPos, out var s);
        Fix64 minX = FixedPointConverter.ToFixed(rectMinX), maxX = FixedPointConverter.ToFixed(rectMaxX);
        Fix64 minY = FixedPointConverter.ToFixed(rectMinY), maxY = FixedPointConverter.ToFixed(rectMaxY);
        if (d.X.RawValue == 0 && d.Y.RawValue == 0)
            return new Vector3(s.X.ToFloat(), s.Y.ToFloat(), 0f);
        var k = s.Y * d.X - s.X * d.Y;
        if (d.X.RawValue != 0)
        {
            var x = d.X.RawValue > 0 ? maxX : minX;
            var y = (d.Y * x + k) / d.X;
            if ((d.Y.RawValue > 0 && y < maxY) || (d.Y.RawValue <= 0 && y > minY))
                return new Vector3(x.ToFloat(), y.ToFloat(), 0f);
        }
        var edgeY = d.Y.RawValue > 0 ? maxY : minY;
        var edgeX = (d.X * edgeY - k) / d.Y;
        return new Vector3(edgeX.ToFloat(), edgeY.ToFloat(), 0f);
    }

    public Vector2 GetCantIntersectionV2() => noIntersection;

    /// <summary>The ball's radius in world units: from its world position to the world point of its local (r, 0, 0).</summary>
    public float GetBallRadius(SceneObject obj)
    {
        var collider = obj.GetComponent<SphereCollider>() ?? throw new InvalidOperationException($"{obj.Name} has no sphere collider");
        var t = obj.Transform;
        return Vector3.Distance(t.Position, t.TransformPoint(new Vector3(collider.Radius, 0f, 0f)));
    }
}
