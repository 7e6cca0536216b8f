/*
 * A cock that enters without arguments leads: it picks the meeting point and flight time, then
 * switches the enemy into this same state with both as arguments. The enemy answers by fitting its
 * own jump to them. Both sequences end at the clash time plus 0.1 s, where each cock goes over to
 * its attack state. A second delayed call at that moment turns the body, slides the root forward
 * and lowers it to the ground.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Kv.Tweens;

namespace Kv.Client.Minigames;

/// <summary>The clash: both cocks jump at one point and land together, then strike.</summary>
public sealed class CockFightJumpState : CockState
{
    // The enemy is told where and when to meet in boxes made once and rewritten in place; it reads
    // them at once on entering, so the boxes are free again before the next clash.
    private readonly object targetBox = Vector3.Zero;
    private readonly object clashBox = 0f;
    private readonly object?[] answerArgs;
    private readonly Action onLanded, afterLanding, takeOff;
    private Vector3 landingTarget;
    private float height;

    public CockFightJumpState(CockControl cock, int seed) : base(CockStateId.FightJump, cock, seed)
    {
        answerArgs = [targetBox, clashBox];
        onLanded = () => { if (IsCurrent) Switch(CockStateId.FightAttak); };
        takeOff = () => Trigger(CockAnimator.JumpTrigger);
        // These tweens start as the attack state takes over and run on during it; this state does
        // not kill the root's tweens on exit.
        afterLanding = () =>
        {
            Body.TweenLookAt(ref Tweens.LookAgain, new Vector3(landingTarget.X, 1.7f, landingTarget.Z), 0.1f);
            Root.TweenLocalMove(ref Tweens.Move, Root.Forward * 0.2f, 0.5f).SetRelative();
            Root.TweenLocalMoveY(ref Tweens.MoveY, -height, 1f).SetRelative().SetEase(Ease.InSine);
        };
    }

    public override void OnEnter(FsmState? previous, object?[] args)
    {
        Body.TweenLookAt(ref Tweens.Look, Enemy.Transform.Position, 0.1f);
        Vector3 target;
        float delay, duration;
        // The arguments mark the answering cock. Without this test each cock would switch the
        // other into the jump again without end.
        bool answering = args.Length >= 2 && args[0] is Vector3 && args[1] is float;
        if (!answering)
        {
            var d = Enemy.Transform.LocalPosition - Root.LocalPosition;
            float dist = d.Length();
            var u = dist <= 1e-5f ? Vector3.Zero : d / dist;
            // The meeting point lies between halfway to the enemy and 1 beyond it. At distance 2
            // the draw is 1 to 3, so the flight at speed 5 takes 0.4 to 0.6 s after clamping.
            float e = Random.RangeFloat(dist * 0.5f, dist + 1f);
            target = Root.Position + u * e;
            float clash = Math.Clamp((u * e).Length() / 5f, 0.4f, 0.8f);
            Unsafe.Unbox<Vector3>(targetBox) = target;
            Unsafe.Unbox<float>(clashBox) = clash;
            // The boxes must be filled before this call, since the enemy reads them while
            // entering.
            Enemy.StateMachine.SwitchState((uint)CockStateId.FightJump, answerArgs);
            delay = 0.1f;
            duration = clash;
        }
        else
        {
            target = (Vector3)args[0]!;
            float clash = (float)args[1]!;
            float g = (target - Root.Position).Length() / 5f;
            duration = g < 0.4f ? 0.4f : MathF.Min(g, clash);
            // A shorter flight starts later so that both land together. With a clash of 0.8 and
            // 2.5 to go, the flight takes 0.5 s after a delay of 0.4 s, landing at 0.9 s like the
            // leader's 0.1 + 0.8.
            delay = clash - duration + 0.1f;
        }
        target.Y = 0f;
        var toTarget = target - Root.Position;
        float s = Vector3.Dot(Root.Forward, toTarget) >= 0f ? 1f : -1f;
        // Stops 0.4 short of the point when it lies ahead, and 0.4 past it when it lies behind.
        // From x 0, facing a point at x 3, the cock lands at x 2.6.
        var landing = target + Unit(Root.Position - target) * s * 0.4f;
        float h = answering ? Random.RangeFloat(1.0f, 1.2f) : Random.RangeFloat(1.2f, 1.4f);

        float landAt = delay + duration;
        var sequence = Tweening.Sequence(ref Tweens.Sequence).SetTarget(Root);
        // The jump ends at height h, still in the air; afterLanding brings the root down by the
        // same height.
        sequence.Insert(delay, Root.TweenJump(ref Tweens.Jump, new Vector3(landing.X, h, landing.Z), 0.5f, 1, duration).SetEase(Ease.InSine));
        sequence.InsertCallback(MathF.Max(0f, delay - 0.2f), takeOff);
        sequence.InsertCallback(landAt, onLanded);
        // Read when the call runs: the clash lands before this state can be entered again.
        landingTarget = target;
        height = h;
        Tweening.DelayedCall(ref Tweens.Later, landAt, afterLanding).SetTarget(Root);
    }
}
