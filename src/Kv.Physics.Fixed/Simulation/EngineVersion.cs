namespace Kv.Physics.Fixed;

/// <summary>Identifies the simulation's arithmetic and solver. Anything recorded from simulated runs (shot
/// tables) is only valid for the version that produced it; change the stamp whenever a change can move a body.</summary>
public static class EngineVersion
{
    public const string Stamp = "kv-fixed-1";
}
