/*
 * Alternates at random between pauses and short walks, each of which ends by calling Decide for
 * the next. Meanwhile every update turns the cock towards the enemy and checks whether the
 * battle's front round is due. The cock that starts the run leaves for the move state while the
 * other goes on seeking until the clash calls it. Leaving kills the root's tweens, and with them
 * the pending pause or walk.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Tweens;

namespace Kv.Client.Minigames;

/// <summary>Between rounds: stand or wander about, face the enemy, and run at it once a round is due.</summary>
public sealed class CockSeekState : CockState
{
    public const float ArenaRadius = 5.5f;

    private readonly Action decide, onWalked, faceEnemy;

    public CockSeekState(CockControl cock, int seed) : base(CockStateId.Seek, cock, seed)
    {
        decide = Decide;
        onWalked = () => { Cock.Speed = 0f; Decide(); };
        faceEnemy = () => { if (IsCurrent) Root.TweenLookAt(ref Tweens.Looks.Next(), Enemy.Transform.Position, 0.2f); };
    }

    public override void OnEnter(FsmState? previous, object?[] args) => Decide();

    public override void OnExit(FsmState? next, object?[] args) => Root.KillTweens();

    private void Decide()
    {
        // A completion that arrives when another state is current must not start a new walk.
        if (!IsCurrent) return;
        if (Random.Value < 0.5f)
        {
            Wander();
            return;
        }
        Cock.Speed = 0f;
        // An empty relative move serves as the timer of the pause.
        Root.TweenLocalMove(ref Tweens.Pauses.Next(), Vector3.Zero, Random.RangeFloat(0.5f, 1f)).SetRelative().OnComplete(decide);
    }

    private void Wander()
    {
        if (Random.Value < 0.3f) PlaySoundHere(CockSounds.Clucks[Random.Value < 0.5f ? 0 : 1]);
        var d = Enemy.Transform.Position - Root.Position;
        float b = d.Length();
        // The upper bound keeps the walk about 2 short of the enemy and at most 3 long; a negative
        // draw is a step back. At distance 4 the range is -1 to 2.
        float c = Random.RangeFloat(-1f, MathF.Min(b - 2f, 3f));
        float angle = Random.RangeInt(-60, 60);
        var step = c * TurnAboutUp(Unit(d), angle);
        var p = Root.LocalPosition;
        Vector3 move;
        if ((p + step).Length() > ArenaRadius)
        {
            // A step out of the arena is reversed: at x 5, a step of 1 outwards becomes 1 inwards.
            // If the reverse leaves the arena too, the cock heads for a point 3 from the centre.
            // The sign of c turns along with it, as it sets the sign of the speed below.
            c = -c;
            move = (p - step).Length() > ArenaRadius ? 3f * Unit(p - step) - p : -step;
        }
        else
        {
            move = step;
        }
        move.Y = 0f;
        float speed = (c >= 0f ? 1f : -1f) * (Cock.IsWeak ? Cock.disabledSpeed : Cock.walkSpeed);
        Cock.Speed = speed;
        // The speed may be negative for walking backwards, so the duration takes its absolute
        // value.
        Root.TweenMove(ref Tweens.Walks.Next(), move, move.Length() / MathF.Abs(speed)).SetRelative().SetEase(Ease.InOutFlash)
            .OnComplete(onWalked);
        Tweening.DelayedCall(ref Tweens.Laters.Next(), 0.1f, faceEnemy).SetTarget(Root);
    }

    public override void OnUpdate()
    {
        var battle = Battle;
        var facing = Enemy.Transform.Position - Root.Position;
        // Two cocks on the same spot give no direction to look in, so the rotation then stays as
        // it is.
        if (facing.LengthSquared() > 1e-10f)
            Root.Rotation = Quaternion.Lerp(Root.Rotation, RotationMath.LookRotation(facing, Vector3.UnitY), 3f * FrameClock.FixedDeltaTime);
        if (battle is null || battle.attackRounds.Count == 0 || battle.playTime < battle.attackRounds[0].time) return;
        // Once the round is due, each update has an even chance to start the run, so either cock
        // may be first.
        if (Random.Value >= 0.5f) return;
        // The enemy must be seeking as well: it may still be falling or hopping back, and once it
        // runs itself this test holds the other cock in place.
        if (!Enemy.StateMachine.IsInState(CockStateId.Seek)) return;
        EngineLog.WriteLine(LogKind.Warning, $"cock {Cock.Id} runs at {battle.playTime:F2} s for the round of {battle.attackRounds[0].time:F2} s");
        Switch(CockStateId.FightMove);
    }
}
