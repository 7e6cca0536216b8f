namespace Kv.Client.Minigames;

public sealed class CockIdleState(CockControl cock, int seed) : CockState(CockStateId.Idle, cock, seed)
{
    public override void OnEnter(FsmState? previous, object?[] args) => Cock.Speed = 0f;
}
