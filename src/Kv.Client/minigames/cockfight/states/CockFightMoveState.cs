/*
 * Runs the root towards a point 2 short of the enemy and checks the distance on every tween step.
 * Coming closer than that, or finishing the run, switches to the jump, where this cock leads
 * because it passes no arguments. Leaving the state kills the run.
 */
using System.Numerics;
using Kv.Tweens;

namespace Kv.Client.Minigames;

/// <summary>Runs at the enemy and starts the clash when close.</summary>
public sealed class CockFightMoveState : CockState
{
    private const float ClashDistanceSquared = 4f;

    private readonly Action onRunStep, onRunDone;

    public CockFightMoveState(CockControl cock, int seed) : base(CockStateId.FightMove, cock, seed)
    {
        onRunStep = () => { if (IsCurrent && Close) Switch(CockStateId.FightJump); };
        onRunDone = () => { Cock.Speed = 0f; Switch(CockStateId.FightJump); };
    }

    private bool Close => Vector3.DistanceSquared(Root.Position, Enemy.Transform.Position) < ClashDistanceSquared;

    public override void OnEnter(FsmState? previous, object?[] args)
    {
        Body.TweenLookAt(ref Tweens.Look, Enemy.Transform.Position, 0.1f);
        var d = Enemy.Transform.LocalPosition - Root.LocalPosition;
        var u = Unit(d);
        float g = Random.RangeFloat(1f, 1f);
        // Already near enough: the switch leaves this state at once, so the return keeps the run
        // from starting under the next one.
        if (Close)
        {
            Switch(CockStateId.FightJump);
            return;
        }
        Cock.Speed = Cock.runSpeed;
        // Leaves a gap of 2 to where the enemy stood on entry: at distance 5 the run is 3 long.
        var move = (d - 2f * u) * g;
        Root.TweenLocalMove(ref Tweens.Move, move, move.Length() / Cock.runSpeed).SetRelative().SetEase(Ease.InQuad)
            .OnUpdate(onRunStep)
            .OnComplete(onRunDone);
    }

    public override void OnExit(FsmState? next, object?[] args) => Root.KillTweens();
}
