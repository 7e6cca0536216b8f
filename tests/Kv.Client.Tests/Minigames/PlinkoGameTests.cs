/*
 * Checks the rules of the Plinko game on a simulated board: repeatable landings, ball and recharge
 * counts, refused launches, the centre push and the step rate. Each test creates its own
 * PlinkoRun, shoots through it and steps the scene, so no test depends on balls left by another.
 * RunGolden plays a set list of shots and returns the landings as text. The writer class at the
 * end calls it too, which lets a second process produce the same text for comparison.
 */
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class PlinkoGameTests
{
    /// <summary>
    /// The fields are launch point, shot force, push direction and push strength. The list covers
    /// the four launch points and includes directions other than left and right.
    /// </summary>
    private static readonly (int Pos, int Force, PlinkoForceDir Dir, int Strength)[] GoldenShots =
    [
        (0, 5, PlinkoForceDir.Left, 40), (1, 12, PlinkoForceDir.Right, 150), (2, 30, PlinkoForceDir.Left, 400),
        (3, 8, PlinkoForceDir.Right, 900), (1, 20, PlinkoForceDir.Empty, 0), (2, 3, PlinkoForceDir.Down, 50),
    ];

    internal static string RunGolden()
    {
        using var run = new PlinkoRun();
        foreach (var s in GoldenShots)
        {
            run.Shoot(s.Pos, s.Force, s.Dir, s.Strength);
            // Three steps between shots put several balls on the board at once, so the order in
            // which the world handles them is part of what must repeat.
            run.Scene.Step(3);
        }
        run.RunUntilAllParked();
        return PlinkoRun.Describe(run.Landings);
    }

    [Fact]
    public void A_board_of_golden_shots_lands_the_same_in_this_process_and_in_a_second_one()
    {
        var first = RunGolden();
        var second = RunGolden();
        Assert.Equal(first, second);
        // Two empty texts would also be equal, so at least four of the six shots must have landed.
        Assert.True(first.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length >= 4, "too few landings:\n" + first);

        // A new process shares no static state with this one, so a result that depended on earlier
        // tests or on process-specific hashing would show up here.
        Assert.Equal(first, SecondProcessRun.Output("PlinkoGoldenWriter", "KV_PLINKO_GOLDEN_OUT"));
    }

    [Fact]
    public void Landings_count_balls_and_recharge_and_park_the_ball_again()
    {
        using var run = new PlinkoRun();
        run.Manager.SetCurGameBallNum(3);
        var items = new List<KvPlinkoBallItem>();
        foreach (var s in GoldenShots.Take(3))
        {
            items.Add(run.Shoot(s.Pos, s.Force, s.Dir, s.Strength));
            run.Scene.Step(2);
        }
        Assert.True(run.Manager.HasRunningBall());
        run.RunUntilAllParked();
        Assert.False(run.Manager.HasRunningBall());
        Assert.Equal(PlinkoBallManager.CacheBallCount, run.Manager.ballCache.Count);
        // A ball parked twice could make up the right count while another was missing; comparing
        // with the distinct count rules that out.
        Assert.Equal(run.Manager.ballCache.Count, run.Manager.ballCache.Distinct().Count());
        // LandingStep stays below zero for a ball that was parked without landing, and such a ball
        // does not use up the count. With two of three landed, one is left.
        Assert.Equal(3 - items.Count(i => i.LandingStep >= 0), run.Manager.curGameBallNum);
        foreach (var item in items.Where(i => i.LandingStep >= 0))
        {
            Assert.True(item.recycled);
            Assert.InRange(item.dataS.durationTime, 0.1f, 20f);
            Assert.Equal(7, item.GetRewardNum());
        }
        int contacts = items.Sum(i => i.dataS.contactTimes);
        // A contact is worth 25 and the total stops at 100: three contacts give 75, five give 100.
        // Balls that never landed still add theirs.
        Assert.Equal(Math.Min(100, contacts * 25), run.Manager.rechargeValue);
    }

    [Fact]
    public void Recharge_clamps_and_the_property_writes_raw()
    {
        using var run = new PlinkoRun();
        run.Manager.AddRechargePower(-500);
        Assert.Equal(0, run.Manager.rechargeValue);
        run.Manager.SetRechargeValue(250);
        Assert.Equal(100, run.Manager.rechargeValue);
        run.Manager.SetRechargeValue(40);
        run.Manager.RechargeValue = 250;
        Assert.Equal(250, run.Manager.rechargeValue);
        // Writing a raw value past the limit does not change the effect state.
        Assert.Equal(1, run.Manager.GetCurEffectState());
    }

    /// <summary>
    /// The values lie just outside the valid indexes 0 to 3. The same test then launches from 3 to
    /// show that the upper edge is accepted.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_check_shot_from_a_launch_point_the_board_lacks_is_refused_and_takes_no_ball(int index)
    {
        using var run = new PlinkoRun();
        Assert.Null(run.Manager.ShootCheckBall(index, 10, (int)PlinkoForceDir.Left, 40, "0_0"));
        Assert.False(run.Manager.HasRunningBall());
        Assert.NotNull(run.Manager.ShootCheckBall(3, 10, (int)PlinkoForceDir.Left, 40, "0_0"));
        Assert.True(run.Manager.HasRunningBall());
    }

    [Fact]
    public void The_centre_node_pushes_once_and_only_left_or_right()
    {
        using var run = new PlinkoRun();
        var item = run.Shoot(1, 5, PlinkoForceDir.Down, 50);
        Assert.Equal(System.Numerics.Vector3.Zero, item.efForceVector);
        // The call only stores the push, and a later call replaces it. It is applied during the
        // flight, when efApplied turns true, here within 200 steps or four seconds.
        item.SetCenterNodeForce((int)PlinkoForceDir.Left, 9);
        Assert.Equal(new System.Numerics.Vector3(-9, 0, 0), item.efForceVector);
        item.SetCenterNodeForce((int)PlinkoForceDir.Right, 9);
        Assert.Equal(new System.Numerics.Vector3(9, 0, 0), item.efForceVector);
        run.Scene.StepUntil(() => item.efApplied, 200);
        Assert.True(item.efApplied);
    }

    /// <summary>
    /// The failing cases are near misses: "3_15" begins with the right "3_1", and "31_5" has the
    /// digits of "3_15" with the separator moved. Both the comparison and the built text must tell
    /// them apart.
    /// </summary>
    [Theory]
    [InlineData("3_5", 3, 5, true)]
    [InlineData("3_15", 3, 1, false)]
    [InlineData("31_5", 3, 15, false)]
    [InlineData("0_0", 0, 0, true)]
    [InlineData("", 0, 0, false)]
    public void The_landing_outcome_matches_its_text_form(string text, int contacts, int result, bool same)
    {
        Assert.Equal(same, KvPlinkoBallItem.OutcomeEquals(text, contacts, result));
        Assert.Equal(same, KvPlinkoBallItem.Outcome(contacts, result) == text);
    }

    [Fact]
    public void Normal_play_never_creates_the_generator()
    {
        using var run = new PlinkoRun();
        run.Shoot(0, 5, PlinkoForceDir.Left, 40);
        run.RunUntilAllParked();
        Assert.NotEmpty(run.Landings);
        Assert.False(PlinkoBallTestManager.HasInstance);
    }

    [Fact]
    public void The_world_steps_once_per_physics_step()
    {
        using var run = new PlinkoRun();
        long before = PhysicsWorld.Instance.StepCount;
        run.Scene.Step(10);
        Assert.Equal(10, PhysicsWorld.Instance.StepCount - before);
        Assert.Equal(0.02f, FrameClock.FixedDeltaTime);
    }
}

/// <summary>Writes the golden landings to the file named by the environment, for the second-process check.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class PlinkoGoldenWriter
{
    [Fact]
    public void Writes_the_golden_landings_when_asked()
    {
        var text = PlinkoGameTests.RunGolden();
        Assert.NotEmpty(text);
        // Without the variable this is an ordinary test that the shots give some landings; the
        // file is written only when a path is supplied.
        if (Environment.GetEnvironmentVariable("KV_PLINKO_GOLDEN_OUT") is { Length: > 0 } path)
            File.WriteAllText(path, text);
    }
}
