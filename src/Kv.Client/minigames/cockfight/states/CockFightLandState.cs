/*
 * Hops the cock a short way along its turned facing, forwards or backwards by the sign of one
 * draw. The sequence waits 0.2 s, hops for 0.4 s and rests for 1 s before afterLanding picks the
 * next state by the enemy's health. Leaving the state kills the root's tweens.
 */
using System.Numerics;
using Kv.Tweens;

namespace Kv.Client.Minigames;

/// <summary>Hops back after a clash, then seeks again while the enemy lives.</summary>
public sealed class CockFightLandState : CockState
{
    private readonly Action afterLanding, land;

    public CockFightLandState(CockControl cock, int seed) : base(CockStateId.FightLand, cock, seed)
    {
        afterLanding = () => Switch(Enemy.Hp > 0 ? CockStateId.Seek : CockStateId.Idle);
        land = () => Trigger(CockAnimator.LandTrigger);
    }

    public override void OnEnter(FsmState? previous, object?[] args)
    {
        Log("hops back");
        float b = Random.RangeFloat(-0.7f, 0.7f);
        // Pushes the draw away from zero, so the hop is 0.7 to 1.4 long either way: 0.3 becomes
        // 1.0 and -0.3 becomes -1.0.
        b += MathF.Sign(b) * 0.7f;
        float f = Random.RangeInt(20, 40);
        var v = TurnAboutUp(Root.Forward, MathF.Sign(b) * f);
        var p = Root.LocalPosition;
        var q = p + b * v;
        // A hop that would leave the arena is mirrored about the cock: from x 5, a target of x 6
        // becomes x 4.
        if (q.Length() > CockSeekState.ArenaRadius) q = new Vector3(2f * p.X - q.X, q.Y, 2f * p.Z - q.Z);
        // Kills what still runs on the root, such as the sinking after the clash, so it must
        // precede the new sequence.
        StraightenBody();
        var sequence = Tweening.Sequence(ref Tweens.Sequence).SetTarget(Root);
        sequence.AppendInterval(0.2f);
        sequence.Append(Root.TweenLocalJump(ref Tweens.Jump, new Vector3(q.X, 0f, q.Z), 0.5f, 1, 0.4f).OnStart(land));
        sequence.AppendInterval(1f);
        sequence.AppendCallback(afterLanding);
    }

    public override void OnExit(FsmState? next, object?[] args) => Root.KillTweens();
}
