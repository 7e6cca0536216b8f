namespace Kv.Client.Minigames;

// Registered so that every state draws its seed in order; no transition leads to them.
public sealed class CockFightAgainstState(CockControl cock, int seed) : CockState(CockStateId.FightAgainst, cock, seed);

public sealed class CockFightHitState(CockControl cock, int seed) : CockState(CockStateId.FightHit, cock, seed);
