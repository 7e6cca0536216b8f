using System.Numerics;
using Kv.Tweens;

namespace Kv.Client.Minigames;

/// <summary>The clash: both cocks jump at one point and land together, then strike.</summary>
public sealed class CockFightJumpState(CockControl cock, int seed) : CockState(CockStateId.FightJump, cock, seed)
{
    public override void OnEnter(FsmState? previous, object?[] args)
    {
        Body.TweenLookAt(Enemy.Transform.Position, 0.1f);
        Vector3 target;
        float delay, duration;
        bool answering = args.Length >= 2 && args[0] is Vector3 && args[1] is float;
        if (!answering)
        {
            var d = Enemy.Transform.LocalPosition - Root.LocalPosition;
            float dist = d.Length();
            var u = dist <= 1e-5f ? Vector3.Zero : d / dist;
            float e = Random.RangeFloat(dist * 0.5f, dist + 1f);
            target = Root.Position + u * e;
            float clash = Math.Clamp((u * e).Length() / 5f, 0.4f, 0.8f);
            Enemy.StateMachine.SwitchState(CockStateId.FightJump, target, clash);
            delay = 0.1f;
            duration = clash;
        }
        else
        {
            target = (Vector3)args[0]!;
            float clash = (float)args[1]!;
            float g = (target - Root.Position).Length() / 5f;
            duration = g < 0.4f ? 0.4f : MathF.Min(g, clash);
            delay = clash - duration + 0.1f;
        }
        target.Y = 0f;
        var toTarget = target - Root.Position;
        float s = Vector3.Dot(Root.Forward, toTarget) >= 0f ? 1f : -1f;
        var landing = target + Unit(Root.Position - target) * s * 0.4f;
        float h = answering ? Random.RangeFloat(1.0f, 1.2f) : Random.RangeFloat(1.2f, 1.4f);

        float landAt = delay + duration;
        var sequence = Tweening.Sequence().SetTarget(Root);
        sequence.Insert(delay, Root.TweenJump(new Vector3(landing.X, h, landing.Z), 0.5f, 1, duration).SetEase(Ease.InSine));
        sequence.InsertCallback(landAt, () => { if (IsCurrent) Switch(CockStateId.FightAttak); });
        Tweening.DelayedCall(landAt, () =>
        {
            Body.TweenLookAt(new Vector3(target.X, 1.7f, target.Z), 0.1f);
            Root.TweenLocalMove(Root.Forward * 0.2f, 0.5f).SetRelative();
            Root.TweenLocalMoveY(-h, 1f).SetRelative().SetEase(Ease.InSine);
        }).SetTarget(Root);
    }
}
