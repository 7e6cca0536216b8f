namespace Kv.Physics.Fixed;

/// <summary>A set of collidables that pair rules can address together. Identity is by reference.</summary>
public sealed class CollisionGroup
{
    private static int lastId;

    /// <summary>A process-unique number, used only as a lookup key (never for ordering).</summary>
    internal readonly int Id = Interlocked.Increment(ref lastId);

    public string? Name { get; }

    public CollisionGroup(string? name = null) => Name = name;

    public override string ToString() => Name ?? "group " + Id;
}
