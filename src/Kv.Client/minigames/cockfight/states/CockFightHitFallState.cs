/*
 * Plays the knock-back as one tween sequence on the root: 0.1 s of waiting, a 0.7 s jump, 1.2 s on
 * the ground, then death or seeking after 2.0 s in all. The jump's start fires the fall animation,
 * and its end brings dust, a thud and, 0.15 s later, a camera shake. Leaving the state kills the
 * root's tweens.
 */
using System.Numerics;
using Kv.Tweens;

namespace Kv.Client.Minigames;

/// <summary>Knocked back a step, then dead or back to seeking.</summary>
public sealed class CockFightHitFallState : CockState
{
    public const float KnockBackRadius = 5.8f;
    public const float LandEffectSeconds = 1.75f;

    // Made once: a fight allocates nothing per knock-back.
    private readonly Action onKnockLanded, shakeHard, afterFall, fall;

    public CockFightHitFallState(CockControl cock, int seed) : base(CockStateId.FightHitFall, cock, seed)
    {
        shakeHard = () => ShakeCamera(0.1f);
        fall = () => Trigger(CockAnimator.FallTrigger);
        onKnockLanded = () =>
        {
            if (Battle is { } battle && battle.SpawnTemplate(SaBongControl.LandEffectTemplate, battle.Transform, LandEffectSeconds) is { } dust)
                dust.Transform.Position = Root.Position;
            PlaySoundHere(CockSounds.Thud);
            Tweening.DelayedCall(ref Tweens.Later, 0.15f, shakeHard).SetTarget(Root);
        };
        afterFall = () =>
        {
            // Health below 1 counts as dead, the same limit the striking cock uses.
            if (IsCurrent) Switch(Cock.Hp < 1 ? CockStateId.Death : CockStateId.Seek);
        };
    }

    public override void OnEnter(FsmState? previous, object?[] args)
    {
        Log("is knocked back");
        var p = Root.LocalPosition;
        float a = Random.RangeInt(-45, 45);
        var f = TurnAboutUp(Root.Forward, a);
        // The bounds come reversed (-1, -3): the draw takes -3 .. -2, a short step backwards.
        int k = Random.RangeInt(-3, -1);
        var q = new Vector3(p.X + f.X * k, 0f, p.Z + f.Z * k);
        // Keeps the landing point within the radius. From z 3, facing the centre with no turn, k =
        // -3 gives z 6, which is pulled in to 5.8, while k = -2 gives z 5 and stays.
        if ((double)q.Length() > KnockBackRadius) q = Vector3.Normalize(q) * KnockBackRadius;
        // Has to come before the sequence is built, because it kills the tweens of the root.
        StraightenBody();
        var sequence = Tweening.Sequence(ref Tweens.Sequence).SetTarget(Root);
        sequence.AppendInterval(0.1f);
        sequence.Append(Root.TweenLocalJump(ref Tweens.Jump, q, 0.7f, 1, 0.2f).SetEase(Ease.InQuad).OnStart(fall).OnComplete(onKnockLanded));
        sequence.AppendInterval(1.2f);
        sequence.AppendCallback(afterFall);
    }

    public override void OnExit(FsmState? next, object?[] args) => Root.KillTweens();
}
