/*
 * Drives the plinko board and its batch test manager through a simulated scene, stepping frames
 * until a ball reports a hole. The batch tests feed launch text to the manager, wait for it to
 * stop running, then check its results, the paths it reports and the restored physics step. Other
 * tests drop balls straight through the board manager and compare exact outcomes, or count world
 * steps. Each test builds its own scene and disposes it, because the physics world, the frame
 * clock and the test manager are reached through static members.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class LuckyPlinkoTests
{
    /// <summary>
    /// Makes 24 lines of six numbers, two vectors per launch. The first x cycles through five
    /// values from -0.008 to 0.008, while the second x climbs from -0.42 to 0.385. Invariant
    /// formatting keeps the decimal point whatever the machine's culture.
    /// </summary>
    private static string LaunchText()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 24; i++)
        {
            float launch = (i % 5 - 2) * 0.004f;
            float ef = (i - 12) * 0.035f;
            sb.Append(CultureInfo.InvariantCulture, $"{launch} 0 0 {ef} 0.01 0\n");
        }
        return sb.ToString();
    }

    [Fact]
    public void A_batch_files_pairs_under_holes_and_each_pair_ends_in_its_hole_again()
    {
        using var scene = new BallGameScene();
        var manager = LuckyPlinkoBoardLayout.Build(withTestManager: true);
        scene.Step(2);
        var tester = LuckyPlinkoBallTestManager.Instance;
        tester.StartDataTest(LaunchText(), 0.25f);
        // The speed of 0.25 gives 10 steps, which fits the speed-times-40 rule that the rounding
        // cases below follow.
        Assert.Equal(10, tester.physicsStepsPerFrame);
        Assert.True(scene.StepUntil(() => !tester.isRunning, 60 * 50), "the batch did not end");
        Assert.True(tester.results.Count >= 8, $"only {tester.results.Count} of 24 launches reached a hole");
        Assert.True(tester.results.Select(r => r.rewardResultType).Distinct().Count() >= 3, string.Join(" ", tester.results.Select(r => $"{r.testIndex}:{r.rewardResultType}")));
        Assert.NotNull(tester.LastShotTablePath);
        Assert.StartsWith("-- engine ", File.ReadAllText(tester.LastShotTablePath!), StringComparison.Ordinal);
        // The batch must put the fixed step back, since the replays below run on it.
        Assert.Equal(tester.savedFixedDeltaTime, FrameClock.FixedDeltaTime);

        foreach (var r in tester.results)
        {
            // Replays the recorded pair through the ordinary board manager, so the batch's filing
            // is checked against a separate drop.
            manager.ShotBall([r.force, r.efForce]);
            Assert.True(scene.StepUntil(manager.HasHitResult, 30 * 50), $"pair {r.testIndex} reached no hole");
            Assert.Equal((int)r.rewardResultType, manager.hitResultType);
        }
    }

    [Fact]
    public void The_same_pair_ends_at_the_same_step_with_the_same_bits_and_normal_play_creates_no_test_manager()
    {
        (long, long, long, int) Drop()
        {
            using var scene = new BallGameScene();
            var manager = LuckyPlinkoBoardLayout.Build();
            scene.Step(2);
            // The count is taken just before the shot, so the result is a step difference that
            // doesn't depend on earlier steps.
            long start = PhysicsWorld.Instance.StepCount;
            manager.ShotBall([new Vector3(0.004f, 0, 0), new Vector3(-0.2f, 0.01f, 0)]);
            Assert.True(scene.StepUntil(manager.HasHitResult, 30 * 50));
            Assert.False(LuckyPlinkoBallTestManager.HasInstance);
            // Raw values are compared so that even a last-bit difference fails, which a rounded
            // position could hide.
            return (manager.HitStep - start, manager.HitPosition.X.RawValue, manager.HitPosition.Y.RawValue, manager.hitResultType);
        }
        Assert.Equal(Drop(), Drop());
    }

    [Fact]
    public void A_board_with_both_managers_steps_the_world_once_per_physics_step()
    {
        using var scene = new BallGameScene();
        LuckyPlinkoBoardLayout.Build(withTestManager: true);
        scene.Step(2);
        // The game leaves the engine step at the shared 0.01 s: two physics steps per 0.02 s frame, one world step each.
        Assert.Equal(0.01f, FrameClock.FixedDeltaTime);
        long before = PhysicsWorld.Instance.StepCount;
        scene.Step(20);
        // 20 frames at two steps each make 40. A second manager also stepping the world would give
        // 80.
        Assert.Equal(40, PhysicsWorld.Instance.StepCount - before);
    }

    [Fact]
    public void A_failed_report_write_still_ends_the_batch_cleanly()
    {
        using var scene = new BallGameScene();
        LuckyPlinkoBoardLayout.Build(withTestManager: true);
        scene.Step(2);
        var tester = LuckyPlinkoBallTestManager.Instance;
        // The folder doesn't exist, so the report can't be written, while the shot table must
        // still come out.
        tester.outputFileName = Path.Combine("missing-folder", "report");
        tester.StartDataTest("0 0 0 -0.2 0.01 0", 1f);
        Assert.True(scene.StepUntil(() => !tester.isRunning, 60 * 50));
        Assert.Null(tester.LastReportPath);
        Assert.NotNull(tester.LastShotTablePath);
        // Without this check, the equality below would also hold if both values were zero.
        Assert.True(FrameClock.FixedDeltaTime > 0f);
        Assert.Equal(tester.savedFixedDeltaTime, FrameClock.FixedDeltaTime);
    }

    [Theory]
    [InlineData(0.3f, 12)]
    [InlineData(0.0125f, 1)]
    [InlineData(0.0375f, 2)]
    [InlineData(0.0625f, 2)]
    public void Speed_rounds_halves_to_even_and_never_below_one(float speed, int steps) =>
        Assert.Equal(steps, LuckyPlinkoBallTestManager.StepsForSpeed(speed));

    [Fact]
    public void Launch_texts_and_files_give_pairs_of_six_numbers()
    {
        using var scene = new BallGameScene();
        var tester = new SceneObject("t").AddComponent<LuckyPlinkoBallTestManager>();
        // Thirteen numbers make two full sets of six, and the leftover 13 is dropped.
        tester.ParseLaunchConfigFromString("1 2 3 4 5 6 7 8 9 10 11 12 13");
        Assert.Equal(2, tester.launchConfigs.Count);
        Assert.Equal(2, tester.testIterations);
        Assert.Equal(new Vector3(10, 11, 12), tester.launchConfigs[1][1]);
        var file = Path.Combine(scene.Root, "launch.csv");
        // Only the third and last lines count: five numbers, a non-number and a blank line are
        // skipped, and a seventh number is ignored. The count of 2 also shows that loading
        // replaces the earlier pairs.
        File.WriteAllText(file, "1,2,3,4,5\n1,2,3,4,5,x\n1,2,3,4,5,6,7\n\n-1.5e-2,0,0,0.25,0,0\n");
        tester.launchConfigFile = file;
        tester.LoadLaunchConfigFile();
        Assert.Equal(2, tester.launchConfigs.Count);
        Assert.Equal(new Vector3(4, 5, 6), tester.launchConfigs[0][1]);
        Assert.Equal(-0.015f, tester.launchConfigs[1][0].X);
    }
}
