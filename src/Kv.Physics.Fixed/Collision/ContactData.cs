namespace Kv.Physics.Fixed;

/// <summary>One contact point as handed to event handlers.</summary>
public struct ContactData
{
    /// <summary>World position of the contact.</summary>
    public FixVector3 Position;
    /// <summary>Unit normal. In a pair it points from the pair's first collidable towards the second; in an event
    /// it points from the receiving collidable towards the other one.</summary>
    public FixVector3 Normal;
    /// <summary>Overlap along the normal; negative while the surfaces are still apart within the contact margin.</summary>
    public Fix64 PenetrationDepth;
    /// <summary>Feature id, stable while the contact persists (0 for sphere contacts).</summary>
    public int Id;

    public override readonly string ToString() => $"contact {Id} at {Position} normal {Normal} depth {PenetrationDepth}";
}
