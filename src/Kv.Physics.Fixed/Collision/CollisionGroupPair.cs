/*
 * Normalises two groups into one fixed order, so that equality and hashing can compare member by
 * member.
 */
namespace Kv.Physics.Fixed;

/// <summary>An unordered pair of groups, the key of a group-pair rule: (a, b) equals (b, a).</summary>
public readonly struct CollisionGroupPair : IEquatable<CollisionGroupPair>
{
    public CollisionGroup A { get; }
    public CollisionGroup B { get; }

    public CollisionGroupPair(CollisionGroup a, CollisionGroup b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // Groups with ids 7 and 3 are stored as 3, 7 whichever comes first.
        if (a.Id <= b.Id)
        {
            A = a;
            B = b;
        }
        else
        {
            A = b;
            B = a;
        }
    }

    public bool Equals(CollisionGroupPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);
    public override bool Equals(object? obj) => obj is CollisionGroupPair p && Equals(p);
    /// <summary>
    /// A default value skips the constructor and holds null groups, hence the fallback to 0.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(A?.Id ?? 0, B?.Id ?? 0);
}
