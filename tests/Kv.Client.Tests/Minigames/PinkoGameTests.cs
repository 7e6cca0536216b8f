/*
 * Plays the Pinko board through PinkoRun and checks determinism, landing records, the effect
 * states, the recharge meter and the pace of the physics world. RunGolden turns a fixed list of
 * shots into a text of landings, which must match when repeated in this process and when produced
 * by a second one. PinkoGoldenWriter is the entry point for that second process and passes its
 * text back through a file.
 */
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class PinkoGameTests
{
    /// <summary>
    /// Covers all five launch points and each force direction, including Empty with zero strength.
    /// Changing a row or its order changes the golden text in both processes alike, so no stored
    /// result needs updating.
    /// </summary>
    private static readonly (int Pos, int Force, PinkoForceDir Dir, int Strength)[] GoldenShots =
    [
        (0, 25, PinkoForceDir.Left, 40), (1, 30, PinkoForceDir.Right, 150), (2, 40, PinkoForceDir.Left, 400),
        (3, 35, PinkoForceDir.Right, 900), (4, 55, PinkoForceDir.Empty, 0), (2, 25, PinkoForceDir.Down, 50),
    ];

    internal static string RunGolden()
    {
        using var run = new PinkoRun();
        foreach (var s in GoldenShots)
        {
            run.Shoot(s.Pos, s.Force, s.Dir, s.Strength);
            // Three steps between shots leave several balls in flight together, so the order in
            // which they are processed is tested too.
            run.Scene.Step(3);
        }
        Assert.True(run.RunUntilAllParked(), "balls still out");
        return run.Describe();
    }

    [Fact]
    public void A_board_of_golden_shots_lands_the_same_in_this_process_and_in_a_second_one()
    {
        var first = RunGolden();
        var second = RunGolden();
        Assert.Equal(first, second);
        // Two empty texts would also be equal, so at least four of the six shots must have
        // produced a landing.
        Assert.True(first.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length >= 4, "too few landings:\n" + first);

        Assert.Equal(first, SecondProcessRun.Output("PinkoGoldenWriter", "KV_PINKO_GOLDEN_OUT"));
    }

    [Fact]
    public void Landing_records_carry_the_old_ball_count_the_meter_and_the_reward()
    {
        using var run = new PinkoRun();
        // The count must equal the number of shots below: each landing takes one off, and the one
        // that reaches zero is marked as the last ball.
        run.Manager.SetCurGameBallNum(2);
        run.Shoot(1, 30, PinkoForceDir.Right, 150, reward: 9);
        run.Scene.Step(3);
        run.Shoot(3, 35, PinkoForceDir.Left, 60, reward: 4);
        Assert.True(run.RunUntilAllParked());
        Assert.Equal(2, run.Landings.Count);
        var (first, second) = (run.Landings[0].Info, run.Landings[1].Info);
        Assert.False(first.isLastBall);
        Assert.True(second.isLastBall);
        Assert.Equal(0, run.Manager.curGameBallNum);
        Assert.All(run.Landings, l => Assert.InRange(l.Info.rewardResultType, 1, 11));
        // Sorted because either ball may land first; only the pairing of both rewards with
        // landings matters.
        Assert.Equal([4, 9], run.Landings.Select(l => l.Info.rewardNum).Order().ToArray());
        Assert.All(run.Landings, l => Assert.InRange(l.Info.rechargeValue, 0, 100));
        // Parked balls must be back in the cache, leaving it at its full size.
        Assert.Equal(PinkoBallManager.CacheBallCount, run.Manager.ballCache.Count);
        Assert.False(PinkoBallTestManager.HasInstance);
    }

    [Fact]
    public void The_board_switches_between_its_two_states_and_ignores_other_values()
    {
        using var run = new PinkoRun();
        Assert.Equal(1, run.Manager.GetCurEffectState());
        Assert.True(run.Manager.enterGamePar!.ActiveSelf);
        Assert.False(run.Manager.enterSpecialStatePar!.ActiveSelf);
        run.Manager.PlayPinkoBallEffect((int)PinkoEffectType.EnterSpecialState);
        Assert.Equal(2, run.Manager.GetCurEffectState());
        Assert.False(run.Manager.enterGamePar.ActiveSelf);
        Assert.True(run.Manager.enterSpecialStatePar.ActiveSelf);
        foreach (int other in new[] { 0, 3, -1 })
        {
            run.Manager.PlayPinkoBallEffect(other);
            Assert.Equal(2, run.Manager.GetCurEffectState());
        }
        // The two methods clamp to 0 and 100, whereas the property setter further down stores 250
        // as given.
        run.Manager.AddRechargePower(-500);
        Assert.Equal(0, run.Manager.rechargeValue);
        run.Manager.SetRechargeValue(250);
        Assert.Equal(100, run.Manager.rechargeValue);
        run.Manager.RechargeValue = 250;
        Assert.Equal(250, run.Manager.rechargeValue);
    }

    [Fact]
    public void The_game_keeps_the_engine_fixed_step_and_steps_the_world_once_per_physics_step()
    {
        using var run = new PinkoRun();
        Assert.Equal(PhysicsSettings.EngineFixedStep, FrameClock.FixedDeltaTime);
        long before = PhysicsWorld.Instance.StepCount;
        int physicsSteps = 0;
        // Held in a variable so that the same delegate can be removed in the finally block;
        // FixedStepped is static and would otherwise keep calling it in later tests.
        Action count = () => physicsSteps++;
        EngineLoop.FixedStepped += count;
        try
        {
            run.Scene.Step(10);
        }
        finally
        {
            EngineLoop.FixedStepped -= count;
        }
        // Guards the equality below, which would also hold if neither counter had moved.
        Assert.True(physicsSteps >= 10, $"{physicsSteps} physics steps");
        Assert.Equal(physicsSteps, PhysicsWorld.Instance.StepCount - before);
    }
}

/// <summary>Writes the golden landings to the file named by the environment, for the second-process check.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class PinkoGoldenWriter
{
    /// <summary>
    /// In an ordinary run the variable is unset, so this only checks that the golden run yields
    /// text and writes nothing.
    /// </summary>
    [Fact]
    public void Writes_the_golden_landings_when_asked()
    {
        var text = PinkoGameTests.RunGolden();
        Assert.NotEmpty(text);
        if (Environment.GetEnvironmentVariable("KV_PINKO_GOLDEN_OUT") is { Length: > 0 } path)
            File.WriteAllText(path, text);
    }
}
