/*
 * Waits a short random time after entry, then strikes with the front entry of the battle's front
 * round and takes its damage off the enemy. Each strike removes its entry, so the head of the list
 * decides which cock strikes next. The strike that empties the round or fells the enemy sends both
 * cocks on to their next states.
 */
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Strikes with this cock's attacks of the current round, in record order.</summary>
public sealed class CockFightAttackState(CockControl cock, int seed) : CockState(CockStateId.FightAttak, cock, seed)
{
    public const float HitEffectSeconds = 1.6f;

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
        // The head entry is the turn: while it names the other cock, this one waits and its timer
        // stands still.
        if (round.AttackDatas.Count == 0 || round.AttackDatas[0].attackId != Cock.Id) return;
        timer -= FrameClock.FixedDeltaTime;
        if (timer > 0f) return;

        PlaySoundHere(CockSounds.Strikes[Random.Value < 0.5f ? 0 : 1]);
        PlaySoundHere(CockSounds.Hit);
        Log("strikes");
        ShakeCamera(0.02f);
        var attack = round.AttackDatas[0];
        var enemy = Enemy;
        enemy.Hp -= attack.damage;
        round.AttackDatas.RemoveAt(0);
        var effect = SaBongControl.HitEffectTemplate;
        if (enemy.Hp < 1 || round.AttackDatas.Count == 0)
        {
            if (round.AttackDatas.Count == 0) battle.NextRound();
            Switch(CockStateId.FightLand);
            // The draw comes first, so it is spent even on a dead enemy. A living enemy hops back
            // at about 0.4 and otherwise falls; a dead one always falls, as the fall leads on to
            // death.
            bool lands = Random.Value <= 0.4f && enemy.Hp > 0;
            enemy.StateMachine.SwitchState(lands ? CockStateId.FightLand : CockStateId.FightHitFall);
            effect = SaBongControl.StrongHitEffectTemplate;
        }
        // The battle may have ended and gone with this strike.
        if (battle && battle.SpawnTemplate(effect, battle.Transform, HitEffectSeconds) is { } spark)
        {
            var body = enemy.model ?? enemy.Transform;
            spark.Transform.Position = body.Position;
            spark.Transform.LocalRotation = body.LocalRotation;
        }
        timer = 0.1f;
    }
}
