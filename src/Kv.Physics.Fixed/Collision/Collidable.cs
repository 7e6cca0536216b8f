namespace Kv.Physics.Fixed;

/// <summary>The collision side of a body: its rules, its group and its broad-phase volume.</summary>
public sealed class Collidable
{
    internal int Leaf = -1;

    internal Collidable(Body body) => Body = body;

    public Body Body { get; }

    /// <summary>This collidable's own rule; <see cref="CollisionRule.NoSolver"/> makes a trigger.</summary>
    public CollisionRule PersonalRule { get; set; } = CollisionRule.Defer;

    /// <summary>The group for group-pair rules; none by default.</summary>
    public CollisionGroup? Group { get; set; }

    /// <summary>The volume used by the broad phase (shape bounds plus the contact margin), refreshed each step.</summary>
    public BoundingBox BoundingBox { get; internal set; }

    public override string ToString() => "collidable of " + Body;
}
