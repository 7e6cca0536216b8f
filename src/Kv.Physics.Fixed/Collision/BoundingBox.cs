namespace Kv.Physics.Fixed;

/// <summary>Axis-aligned box in fixed point.</summary>
public struct BoundingBox
{
    public FixVector3 Min;
    public FixVector3 Max;

    public BoundingBox(FixVector3 min, FixVector3 max)
    {
        Min = min;
        Max = max;
    }

    public readonly bool Intersects(in BoundingBox other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public static BoundingBox Merge(in BoundingBox a, in BoundingBox b) =>
        new(FixVector3.Min(a.Min, b.Min), FixVector3.Max(a.Max, b.Max));

    /// <summary>Sum of the edge lengths: the growth and insertion cost of the volume tree
    /// (a half-perimeter metric that cannot overflow the way a volume would).</summary>
    public readonly Fix64 Metric => (Max.X - Min.X) + (Max.Y - Min.Y) + (Max.Z - Min.Z);

    public readonly FixVector3 Center => new(
        Fix64.FromRaw((Min.X.RawValue >> 1) + (Max.X.RawValue >> 1)),
        Fix64.FromRaw((Min.Y.RawValue >> 1) + (Max.Y.RawValue >> 1)),
        Fix64.FromRaw((Min.Z.RawValue >> 1) + (Max.Z.RawValue >> 1)));
}
