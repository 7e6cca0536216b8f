using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Strikes with this cock's attacks of the current round, in record order.</summary>
public sealed class CockFightAttackState(CockControl cock, int seed) : CockState(CockStateId.FightAttak, cock, seed)
{
    private float timer;

    public override void OnEnter(FsmState? previous, object?[] args)
    {
        timer = Random.RangeFloat(0f, 0.2f);
        Trigger(CockAnimator.AttackTrigger);
    }

    public override void OnUpdate()
    {
        var battle = Battle;
        if (battle is null || battle.attackRounds.Count == 0) return;
        var round = battle.attackRounds[0];
        if (round.AttackDatas.Count == 0 || round.AttackDatas[0].attackId != Cock.Id) return;
        timer -= FrameClock.FixedDeltaTime;
        if (timer > 0f) return;

        _ = Random.Value; // which of the two strike sounds: drawn so the stream stays in step
        ShakeCamera(0.02f);
        var attack = round.AttackDatas[0];
        var enemy = Enemy;
        enemy.Hp -= attack.damage;
        round.AttackDatas.RemoveAt(0);
        if (enemy.Hp < 1 || round.AttackDatas.Count == 0)
        {
            if (round.AttackDatas.Count == 0) battle.NextRound();
            Switch(CockStateId.FightLand);
            bool lands = Random.Value <= 0.4f && enemy.Hp > 0;
            enemy.StateMachine.SwitchState(lands ? CockStateId.FightLand : CockStateId.FightHitFall);
        }
        timer = 0.1f;
    }
}
