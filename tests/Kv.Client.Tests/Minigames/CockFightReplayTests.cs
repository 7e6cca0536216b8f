/*
 * Plays one fixed battle record through SaBongControl on a manual clock and checks that the
 * outcome depends on the record and seed alone. Start rebuilds the static world and the
 * controller, the test then calls StartBattle, and Frames moves time on in steps of a thirtieth of
 * a second. State condenses hit points and remaining attacks into text, so that two runs can be
 * compared as strings.
 */
using Kv.Client.Minigames;
using Kv.Engine;
using Timer = Kv.Client.Minigames.Timer;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class CockFightReplayTests : IDisposable
{
    private ManualClock clock = new();

    public void Dispose()
    {
        // Both values are static and outlive the test. The late-join test, for one, stops while
        // its second battle may still be running.
        FrameClock.TimeScale = 1f;
        SaBongControl.IsBattling = false;
    }

    /// <summary>
    /// The first value names the striking cock and the last is the damage to its opponent. Cock 7
    /// deals 9500 in all and cock 9 deals 5000, so from 10000 each they end on 5000 and 500.
    /// </summary>
    private static readonly AttackData[] Record =
    [
        new(7, 0, 1500), new(9, 0, 1000), new(7, 1, 2000), new(7, 1, 500), new(9, 0, 3000), new(7, 2, 2500), new(9, 1, 1000), new(7, 0, 3000),
    ];

    /// <summary>
    /// Puts cock 7 in slot 0 and cock 9 in slot 1. It replaces the clock field and resets the
    /// shared loop, so Frames drives the newest battle from then on.
    /// </summary>
    private (SaBongControl Battle, List<string> Ends) Start()
    {
        clock = new ManualClock();
        EngineLoop.Reset(clock);
        Timer.ResetForNewWorld();
        SharedRandom.InitState(99);
        var battle = BattleFixture.Controller();
        var ends = new List<string>();
        battle.OnBattbleEnd = () => ends.Add($"end at {battle.playTime:F2}");
        battle.ResetGame(7, 9, 2024);
        battle.InitCockData(0, 10000, 1f, 2f, 2f);
        battle.InitCockData(1, 10000, 1f, 2f, 2f);
        battle.InitAttackList(1, 90f, Record);
        battle.Show(true);
        return (battle, ends);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) { clock.Advance(1.0 / 30); EngineLoop.Step(); }
    }

    private static string State(SaBongControl battle) =>
        $"hp {battle.cocks[0]!.Hp}/{battle.cocks[1]!.Hp} rounds {battle.attackRounds.Count} "
        + $"left {battle.attackRounds.Sum(r => r.AttackDatas.Count)}";

    [Fact]
    public void A_battle_record_replays_to_the_same_end_on_every_run_and_ends_once()
    {
        string Replay()
        {
            var (battle, ends) = Start();
            battle.StartBattle(0f, 1f);
            int frames = 0;
            while (SaBongControl.IsBattling)
            {
                Frames(1);
                Assert.True(++frames < 30 * 300, "the battle never ended: " + State(battle));
            }
            // Four more seconds, in which a second end would be recorded.
            Frames(120);
            Assert.Single(ends);
            Assert.Equal(1f, FrameClock.TimeScale);
            // every attack landed, in record order
            Assert.Equal(10000 - 1000 - 3000 - 1000, battle.cocks[0]!.Hp);
            Assert.Equal(10000 - 1500 - 2000 - 500 - 2500 - 3000, battle.cocks[1]!.Hp);
            Assert.Empty(battle.attackRounds);
            return ends[0] + " " + State(battle) + " " + battle.cocks[0]!.Transform.LocalPosition + battle.cocks[1]!.Transform.LocalPosition;
        }
        Assert.Equal(Replay(), Replay());
    }

    [Fact]
    public void A_knockout_ends_the_battle_at_once_with_its_loser_dead()
    {
        var (battle, ends) = Start();
        // Replaces the 10000 set by Start. Cock 7's first two blows take 1500 + 2000 = 3500, so
        // the knockout comes at the third entry of the record.
        battle.InitCockData(1, 3000, 1f, 2f, 2f);
        battle.StartBattle(0f, 1f);
        for (int i = 0; i < 30 * 300 && SaBongControl.IsBattling; i++) Frames(1);
        Assert.True(battle.cocks[1]!.Hp < 1);
        Assert.NotEmpty(battle.attackRounds); // rounds were left when the knockout came
        Frames(30 * 5); // the slow motion, the fall and the landing
        Assert.Single(ends);
        Assert.True(battle.cocks[1]!.StateMachine.IsInState(CockStateId.Death), "the loser falls and dies");
        Assert.True(battle.cocks[0]!.StateMachine.IsInState(CockStateId.Idle), "the winner stands");
    }

    [Fact]
    public void A_late_join_catches_up_to_where_a_full_replay_stands_at_that_moment()
    {
        var (late, _) = Start();
        // Starts 20 s behind at five times the speed. While t real seconds pass, the battle plays
        // 5t and must reach 20 + t, so it catches up at t = 5 with a play time of 25.
        late.StartBattle(20f, 5f);
        Assert.False(late.isVisible);
        int frames = 0;
        while (!late.isVisible)
        {
            Frames(1);
            Assert.True(++frames < 30 * 60, "the fast-forward never ended");
        }
        Assert.Equal(1f, FrameClock.TimeScale);
        float caughtUp = late.playTime;
        Assert.InRange(caughtUp, 24.9f, 25.3f); // 20 s behind, plus the 5 s the catch-up took in real time
        // Taken as text before the next Start resets the shared world.
        string lateState = State(late);

        var (full, _) = Start();
        // The small margin in the loop below keeps float rounding from costing one extra frame,
        // which could land another attack.
        full.StartBattle(0f, 1f);
        while (full.playTime < caughtUp - 1e-4f) Frames(1);
        Assert.Equal(State(full), lateState);
    }
}
