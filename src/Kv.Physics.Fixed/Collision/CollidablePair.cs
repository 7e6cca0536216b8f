namespace Kv.Physics.Fixed;

/// <summary>Two collidables whose volumes overlap, with their current contacts. A is the collidable whose body
/// was added to the space first.</summary>
public sealed class CollidablePair
{
    public const int MaxContacts = 4;

    internal readonly ContactPoint[] Points = new ContactPoint[MaxContacts];
    internal int Count;
    internal long SeenStamp;
    internal long OrderA;
    internal long OrderB;

    public Collidable A { get; internal set; } = null!;
    public Collidable B { get; internal set; } = null!;

    /// <summary>The rule resolved for this pair at its last update.</summary>
    public CollisionRule Rule { get; internal set; }

    public int ContactCount => Count;

    /// <summary>Contact <paramref name="index"/>, its normal pointing from A towards B.</summary>
    public ContactData GetContact(int index)
    {
        if ((uint)index >= (uint)Count)
            throw new ArgumentOutOfRangeException(nameof(index));
        return Points[index].Data;
    }

    public Collidable Other(Collidable self) => ReferenceEquals(self, A) ? B : A;

    internal void Reset(Collidable a, Collidable b)
    {
        A = a;
        B = b;
        OrderA = a.Body.Order;
        OrderB = b.Body.Order;
        Count = 0;
        SeenStamp = 0;
        Rule = CollisionRule.Normal;
    }

    internal bool IsBefore(CollidablePair other) => OrderA != other.OrderA ? OrderA < other.OrderA : OrderB < other.OrderB;

    public override string ToString() => $"pair {A.Body} / {B.Body} ({Count} contacts)";
}

/// <summary>A contact with the solver's state, kept across steps while its id persists.</summary>
internal struct ContactPoint
{
    public ContactData Data;
    public Fix64 NormalImpulse;
    public Fix64 TangentImpulse1;
    public Fix64 TangentImpulse2;
    public FixVector3 OffsetA;
    public FixVector3 OffsetB;
    public FixVector3 Tangent1;
    public FixVector3 Tangent2;
    public Fix64 NormalMass;
    public Fix64 TangentMass1;
    public Fix64 TangentMass2;
    public Fix64 Bias;
    public Fix64 Friction;
}
