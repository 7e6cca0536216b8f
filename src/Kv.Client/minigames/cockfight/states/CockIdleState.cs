/*
 * Keeps the cock standing: entry stops its speed and raises the animator's idle flag, which exit
 * lowers again.
 */
namespace Kv.Client.Minigames;

public sealed class CockIdleState(CockControl cock, int seed) : CockState(CockStateId.Idle, cock, seed)
{
    public override void OnEnter(FsmState? previous, object?[] args)
    {
        Cock.Animator?.SetIdle(true);
        Cock.Speed = 0f;
    }

    public override void OnExit(FsmState? next, object?[] args) => Cock.Animator?.SetIdle(false);
}
