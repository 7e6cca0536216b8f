namespace Kv.Physics.Fixed;

/// <summary>How two collidables interact; when rules meet, the most restrictive one wins.</summary>
public enum CollisionRule
{
    /// <summary>No opinion: leave it to the other rules (the default of a personal rule).</summary>
    Defer = 0,
    /// <summary>Contacts with collision response.</summary>
    Normal = 1,
    /// <summary>Contacts and their events, without collision response (triggers).</summary>
    NoSolver = 2,
    /// <summary>A broad-phase pair but no contacts.</summary>
    NoNarrowPhase = 3,
    /// <summary>No pair at all: no contacts, no events.</summary>
    NoBroadPhase = 4,
}
