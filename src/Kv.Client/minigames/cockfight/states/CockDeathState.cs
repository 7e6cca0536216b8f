namespace Kv.Client.Minigames;

/// <summary>Down for good: only the death clip.</summary>
public sealed class CockDeathState(CockControl cock, int seed) : CockState(CockStateId.Death, cock, seed)
{
    public override void OnEnter(FsmState? previous, object?[] args) => Cock.Animator?.SetTrigger(CockAnimator.DeathTrigger);
}
