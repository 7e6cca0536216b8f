/*
 * Drives a cock battle on a manual clock and checks its attack schedule, its end, its slow motion,
 * late joins and sounds. Battle builds a seeded controller with two cocks; a test then fills the
 * attack list if it needs one, calls Show and StartBattle, and advances frames by hand. The time
 * scale, the timer and IsBattling are static, so the constructor resets the loop and timer and
 * Dispose puts the other two back. Sharing one test collection keeps these tests from running in
 * parallel with others in it.
 */
using Kv.Client.Minigames;
using Kv.Engine;
using Timer = Kv.Client.Minigames.Timer;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class SaBongControlTests : IDisposable
{
    private readonly ManualClock clock = new();

    public SaBongControlTests()
    {
        EngineLoop.Reset(clock);
        Timer.ResetForNewWorld();
    }

    public void Dispose()
    {
        // A test that ends during slow motion or fast catch-up would otherwise hand its time scale
        // to the next one.
        FrameClock.TimeScale = 1f;
        SaBongControl.IsBattling = false;
    }

    /// <summary>
    /// The cocks have ids 7 and 9 and sit at indexes 0 and 1; attacks name them by id, while the
    /// cocks array is read by index.
    /// </summary>
    private static SaBongControl Battle(int seed = 42, int lights = 2)
    {
        var battle = BattleFixture.Controller();
        battle.effectLights = Enumerable.Range(0, lights).Select(i => new SceneObject("light" + i).Transform).ToArray();
        battle.ResetGame(7, 9, seed);
        battle.InitCockData(0, 1000, 1f, 2f, 2f);
        battle.InitCockData(1, 1000, 1f, 2f, 2f);
        return battle;
    }

    /// <summary>
    /// Attackers alternate and the place equals the index: Record(3) gives 7 at place 0, 9 at place
    /// 1 and 7 at place 2. The rising places let a test see whether grouping into rounds kept the
    /// order.
    /// </summary>
    private static AttackData[] Record(int count) =>
        Enumerable.Range(0, count).Select(i => new AttackData(i % 2 == 0 ? 7 : 9, i, 100)).ToArray();

    /// <summary>
    /// Puts round times with their attack places, the cocks' seeds and the light sways into one
    /// string. The R format writes floats so that they read back exactly, so equal text means equal
    /// times.
    /// </summary>
    private static string Describe(SaBongControl battle) =>
        string.Join(";", battle.attackRounds.Select(r => $"{r.time:R}:{string.Join(",", r.AttackDatas.Select(a => a.attackPlace))}"))
        + "|" + string.Join(",", battle.cocks.SelectMany(c => c!.StateSeeds))
        + "|" + string.Join(",", battle.LightSways);

    private void Frames(float seconds, float frame = 0.02f)
    {
        // Seconds here are clock time before the time scale is applied. Rounding in the float sum
        // can add a frame, so callers leave some slack.
        for (float t = 0; t < seconds; t += frame) { clock.Advance(frame); EngineLoop.Step(); }
    }

    [Fact]
    public void The_same_seed_and_record_give_the_same_schedule_on_every_run_without_touching_the_shared_stream()
    {
        SharedRandom.InitState(5);
        // The schedule must draw from the battle's own seed; one draw from the shared generator
        // would change this state and fail the comparison below.
        var shared = SharedRandom.State;
        var first = Battle();
        float last = first.InitAttackList(1, 200f, Record(12));
        string once = Describe(first);
        Assert.Equal(shared, SharedRandom.State);
        EngineObject.DestroyNow(first.SceneObject);

        var second = Battle();
        Assert.Equal(last, second.InitAttackList(1, 200f, Record(12)));
        Assert.Equal(once, Describe(second));
        Assert.Equal(12, second.attackRounds.Sum(r => r.AttackDatas.Count));
        // Twelve attacks are split into rounds of one to three, and reading the rounds in sequence
        // must give back places 0 to 11, with no attack lost, repeated or moved.
        Assert.All(second.attackRounds, r => Assert.InRange(r.AttackDatas.Count, 1, 3));
        Assert.Equal(Enumerable.Range(0, 12), second.attackRounds.SelectMany(r => r.AttackDatas).Select(a => a.attackPlace));
        // Pairs each round with its successor; times must rise strictly, so two rounds at the same
        // moment would fail.
        Assert.True(second.attackRounds.Zip(second.attackRounds.Skip(1)).All(p => p.First.time < p.Second.time));

        var other = Battle(seed: 43);
        other.InitAttackList(1, 200f, Record(12));
        Assert.NotEqual(once, Describe(other));
    }

    [Fact]
    public void One_attack_is_one_round_within_one_to_six_seconds_and_an_out_of_time_record_is_stretched()
    {
        // The round time depends on the seed, so twenty seeds sample the range rather than one
        // lucky value.
        for (int seed = 0; seed < 20; seed++)
        {
            var battle = Battle(seed);
            float result = battle.InitAttackList(1, 100f, Record(1));
            var round = Assert.Single(battle.attackRounds);
            Assert.InRange(round.time, 1f, 6f);
            Assert.Equal(round.time, result);
            EngineObject.DestroyNow(battle.SceneObject);
        }

        var stretched = Battle();
        float end = 60f;
        float reached = stretched.InitAttackList(SaBongControl.OutOfTimeResult, end, Record(6));
        // Either the last round falls exactly on the end time, or the six attacks already fill six
        // rounds, the most they can when each round holds at least one.
        Assert.True(reached == end || stretched.attackRounds.Count == 6, $"last round {stretched.attackRounds[^1].time}");

        var empty = Battle();
        // With no attacks there is nothing to stretch: the result is 0 and not the end time.
        Assert.Equal(0f, empty.InitAttackList(SaBongControl.OutOfTimeResult, end, []));
        Assert.Empty(empty.attackRounds);
    }

    [Fact]
    public void A_malformed_record_is_refused_naming_the_attack()
    {
        var battle = Battle();
        // The first attack is valid and only the second names an unknown cock, so the empty list
        // checked at the end shows that a refused record leaves no rounds behind, not even its
        // valid part.
        var unknown = Assert.Throws<ArgumentException>(() => battle.InitAttackList(1, 30f, [new(7, 0, 10), new(8, 0, 10)]));
        Assert.Contains("cock 8", unknown.Message);
        var negative = Assert.Throws<ArgumentException>(() => battle.InitAttackList(1, 30f, [new(9, 0, -5)]));
        Assert.Contains("negative damage -5", negative.Message);
        Assert.Empty(battle.attackRounds);
    }

    [Fact]
    public void A_knockout_by_the_last_attack_ends_the_battle_once_with_a_slow_motion_that_ends()
    {
        var battle = Battle();
        battle.InitAttackList(1, 30f, Record(1));
        int ends = 0;
        battle.OnBattbleEnd = () => ends++;
        battle.Show(true);
        battle.StartBattle(0f, 1f);
        Assert.True(SaBongControl.IsBattling);

        // Record(1) holds a single attack by cock 7, so its opponent at index 1 is the one knocked
        // out.
        battle.cocks[1]!.Hp = 0; // knockout...
        battle.NextRound();      // ...by the last attack of the last round
        // The knockout and the end of the attack list coincide here, and the handler must still
        // run only once.
        Assert.Equal(1, ends);
        Assert.False(SaBongControl.IsBattling);
        Assert.Equal(SaBongControl.SlowMotionScale, FrameClock.TimeScale);
        // Three clock seconds at a tenth of the speed are 0.3 s of game time, past the 0.2 s the
        // slow motion lasts.
        Frames(3f);
        Assert.Equal(1f, FrameClock.TimeScale);
    }

    [Fact]
    public void The_slow_motion_ends_in_the_first_frame_whose_game_time_is_past_its_length()
    {
        var battle = Battle();
        battle.OnBattbleEnd = () => { };
        battle.Show(true);
        battle.StartBattle(0f, 1f);
        // A few normal frames move game time off its start, so the end of the slow motion has to
        // be measured from the moment of GameOver.
        for (int i = 0; i < 5; i++) { clock.Advance(1 / 30.0); EngineLoop.Step(); }
        battle.GameOver();
        double until = FrameClock.Time + SaBongControl.SlowMotionSeconds;
        int frames = 0;
        // The frame limit turns a slow motion that never ends into a failed assertion instead of
        // an endless loop.
        while (FrameClock.TimeScale != 1f && frames < 200)
        {
            clock.Advance(1 / 30.0);
            EngineLoop.Step();
            frames++;
            // Checked after every step, so ending one frame early fails as much as ending one
            // frame late.
            Assert.Equal(FrameClock.Time >= until ? 1f : SaBongControl.SlowMotionScale, FrameClock.TimeScale);
        }
        // 0.2 s of game time at a tenth of the speed: two seconds of frames.
        Assert.InRange(frames, 59, 61);
    }

    [Fact]
    public void The_slow_motion_ends_even_after_the_timer_host_is_gone()
    {
        var battle = Battle();
        battle.OnBattbleEnd = () => { };
        battle.Show(true);
        // With the timer's object destroyed before the battle starts, the return to normal speed
        // cannot depend on that timer.
        EngineObject.DestroyNow(Timer.Instance!.SceneObject);
        Assert.Null(Timer.Instance);
        battle.StartBattle(0f, 1f);
        battle.GameOver();
        Assert.Equal(SaBongControl.SlowMotionScale, FrameClock.TimeScale);
        Frames(3f);
        Assert.Equal(1f, FrameClock.TimeScale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_late_join_that_cannot_speed_up_starts_in_view_at_normal_speed(float scale)
    {
        var battle = Battle();
        battle.Show(true);
        // None of these scales is faster than normal, so a battle joined 10 seconds late could
        // never catch up; the scale is ignored. Applying 0 would even stop game time.
        battle.StartBattle(10f, scale);
        Assert.Equal(1f, FrameClock.TimeScale);
        Assert.True(battle.isVisible);
    }

    [Fact]
    public void A_late_join_runs_hidden_and_fast_until_it_has_caught_up()
    {
        var battle = Battle();
        battle.Show(true);
        battle.StartBattle(10f, 5f);
        Assert.False(battle.isVisible);
        Assert.False(battle.soundOn);
        Assert.Equal(5f, FrameClock.TimeScale);
        // The battle moves on while it is being caught up with: at five times the speed, 5t = 10 +
        // t gives t = 2.5 clock seconds. It is therefore still hidden after 2.4 and in view after
        // 2.6, although 10 game seconds had passed at 2.0.
        Frames(2.4f); // 12 scaled seconds
        Assert.False(battle.isVisible);
        Frames(0.2f);
        Assert.True(battle.isVisible);
        Assert.Equal(1f, FrameClock.TimeScale);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_mute_flag_silences_the_battle(bool mute, bool soundOn)
    {
        var battle = Battle();
        // The flag is set before Show, because the sound state is read straight after that call.
        battle.isMute = mute;
        battle.Show(true);
        Assert.Equal(soundOn, battle.soundOn);
    }

    [Fact]
    public void Without_an_end_handler_the_view_stays_hidden_and_the_battle_removes_itself()
    {
        var battle = Battle();
        battle.OnBattbleEnd = null;
        battle.Show(true);
        // Show(true) is not enough to make the battle visible when nobody listens for its end.
        Assert.False(battle.isVisible);
        battle.StartBattle(0f, 1f);
        battle.GameOver();
        Frames(0.1f);
        Assert.False(battle.IsAlive);
        Assert.Null(SaBongControl.Instance);
    }

    [Fact]
    public void Sounds_play_from_a_pool_that_grows_only_while_every_player_is_busy()
    {
        var battle = Battle();
        var loads = new List<string>();
        // 0.25 s clips at 1000 samples a second.
        battle.SoundLoader = name => { loads.Add(name); return AudioClip.Create(name, 250, 1, 1000); };
        var at = new System.Numerics.Vector3(1f, 0f, 2f);

        battle.Show(false);
        battle.PlaySound(CockSounds.Hit, at, 0f, false);
        // A hidden battle does not even create a player for the sound.
        Assert.Empty(battle.audioPool);

        battle.Show(true);
        battle.PlaySound(CockSounds.Hit, at, 0f, false);
        battle.PlaySound(CockSounds.Thud, at, 0.5f, false);
        // The first player is still busy when the second sound starts, so the pool has to grow to
        // two.
        Assert.Equal(2, battle.audioPool.Count);
        Assert.All(battle.audioPool, s => Assert.True(s.IsPlaying));
        Assert.Equal(at, battle.audioPool[1].Transform.Position);
        Assert.Equal(0.5f, battle.audioPool[1].SpatialBlend);
        Assert.All(battle.audioPool, s => Assert.Equal(SaBongControl.SoundObjectName, s.SceneObject.Name));

        // Half a second outlasts both 0.25 s clips, which frees both players for reuse.
        AudioSystem.Update(0.5f); // the host advances sound, not the bare loop
        Assert.All(battle.audioPool, s => Assert.False(s.IsPlaying));
        battle.PlaySound(CockSounds.Hit, at, 0f, true);
        // The pool keeps its size: the first free player is taken again and set to loop.
        Assert.Equal(2, battle.audioPool.Count);
        Assert.True(battle.audioPool[0].IsPlaying);
        Assert.True(battle.audioPool[0].Loop);
        // Each clip is loaded once.
        Assert.Equal([CockSounds.Hit, CockSounds.Thud], loads);

        battle.isMute = true;
        battle.Show(true);
        battle.PlaySound(CockSounds.Thud, at, 0f, false);
        // Player 0 is still looping, so player 1 is the one an audible sound would have taken; it
        // stays idle because the battle is muted.
        Assert.False(battle.audioPool[1].IsPlaying);
    }
}
