/*
 * Runs the drop-ball shot manager on a board in a BallGameScene and checks what a batch leaves
 * behind: accepted shots, a force table on disk and a restored physics step. The batch tests build
 * the board, let it take two steps, start a batch from launch text and step until IsRunning
 * clears; the first then replays each accepted force set and expects the same zones. The remaining
 * tests call the zone, step-count, table and parsing code without simulating a shot.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class DropBallTests
{
    private static string Configs(int count)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            float a = (i % 7 - 3) * 0.6f, b = (i % 5 - 2) * 0.7f;
            sb.Append(CultureInfo.InvariantCulture, $"{a} 0 {b} {-b} 0 {a * 0.5f} {b * 0.8f} 0 {-a}\n");
        }
        return sb.ToString();
    }

    [Fact]
    public void A_batch_sorts_the_balls_into_zones_and_each_force_set_lands_there_again()
    {
        using var scene = new BallGameScene();
        var manager = DropBallBoardLayout.Build();
        scene.Step(2);
        manager.StartDataTest(Configs(16), 2.5f);
        // 2.5 units of speed at twenty steps per unit.
        Assert.Equal(50, manager.physicsStepsPerFrame);
        Assert.True(scene.StepUntil(() => !manager.IsRunning, 200 * 50), "the batch did not end");
        Assert.True(manager.results.Count >= 4, $"only {manager.results.Count} of 16 shots accepted");
        var table = File.ReadAllText(manager.LastForceTablePath!);
        Assert.StartsWith("-- engine ", table, StringComparison.Ordinal);
        Assert.Equal(manager.savedFixedDeltaTime, FrameClock.FixedDeltaTime);

        foreach (var r in manager.results)
        {
            var zones = r.ballFinalPositions.Select(DropBallZones.GetLandingZone).ToArray();
            // The three zones become decimal digits in ball order: zones 1, 4 and 6 give key 146.
            int key = zones[0] * 100 + zones[1] * 10 + zones[2];
            Assert.Contains("[" + key.ToString(CultureInfo.InvariantCulture) + "]={", table, StringComparison.Ordinal);
            manager.StartDataTest(r.ballForces.ToArray(), 2.5f);
            scene.Step(20);
            Assert.True(scene.StepUntil(manager.IsBallStopped, 100 * 50), $"shot {r.testIndex} never stopped");
            var again = manager.ballList.Select(b => DropBallZones.GetLandingZone(b.Transform.LocalPosition)).ToArray();
            Assert.Equal(zones, again);
        }
    }

    [Fact]
    public void A_failed_report_write_still_writes_the_table_restores_the_step_and_clears_the_flag()
    {
        using var scene = new BallGameScene();
        var manager = DropBallBoardLayout.Build();
        scene.Step(2);
        // The folder does not exist, so writing the report fails while the table can still be
        // written.
        manager.outputFileName = Path.Combine("no-such-folder", "report");
        manager.StartDataTest(Configs(6), 2.5f);
        Assert.True(scene.StepUntil(() => !manager.IsRunning, 100 * 50));
        Assert.NotEmpty(manager.results);
        Assert.Null(manager.LastReportPath);
        Assert.NotNull(manager.LastForceTablePath);
        // The equality below would also hold if both steps were zero.
        Assert.True(FrameClock.FixedDeltaTime > 0f);
        Assert.Equal(manager.savedFixedDeltaTime, FrameClock.FixedDeltaTime);
    }

    /// <summary>
    /// A z of exactly 0 falls on the same side as negative z (zone 4), and a NaN coordinate gives 0
    /// instead of a real zone.
    /// </summary>
    [Theory]
    [InlineData(2.93f, 0.5f, 2)]
    [InlineData(2.9f, 0f, 4)]
    [InlineData(4.45f, 1f, 3)]
    [InlineData(5f, -1f, 6)]
    [InlineData(float.NaN, 1f, 0)]
    public void Zones_split_at_their_thresholds(float x, float z, int zone) =>
        Assert.Equal(zone, DropBallZones.GetLandingZone(new Vector3(x, -8.3f, z)));

    /// <summary>
    /// Half steps go up: 0.025 × 20 = 0.5 gives 1, and 0.075 × 20 = 1.5 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10)]
    [InlineData(0.025f, 1)]
    [InlineData(0.075f, 2)]
    public void Speed_gives_twenty_steps_per_unit(float speed, int steps) =>
        Assert.Equal(steps, DropBallShotManager.StepsForSpeed(speed));

    [Fact]
    public void Rejected_landings_and_the_force_table_text()
    {
        // Each rejected point differs from the accepted one in a single coordinate, the first in x
        // and the second in y.
        Assert.False(DropBallZones.IsClearLanding(new Vector3(3.0f, -8.3f, 1f)));
        Assert.False(DropBallZones.IsClearLanding(new Vector3(2f, -8.7f, 1f)));
        Assert.True(DropBallZones.IsClearLanding(new Vector3(2f, -8.3f, 1f)));
        var r = new DropBallTestResult
        {
            ballFinalPositions = [new(2f, -8.3f, 1f), new(2f, -8.3f, -1f), new(5f, -8.3f, -1f)],
            ballForces = [new(1.5f, 0, -2), new(0, 0, 0), new(0.25f, 1, 3)],
        };
        Assert.Equal("{[146]={{{\"1.5\",\"0\",\"-2\"},{\"0\",\"0\",\"0\"},{\"0.25\",\"1\",\"3\"}}}}", DropBallZones.ForceTable([r]));
    }

    [Fact]
    public void Launch_texts_and_files_give_sets_of_nine_numbers()
    {
        using var scene = new BallGameScene();
        var manager = new SceneObject("m").AddComponent<DropBallShotManager>();
        // Nineteen numbers fill two sets of nine; the one left over is dropped.
        manager.ParseLaunchConfigFromString(string.Join(" ", Enumerable.Range(1, 19)));
        Assert.Equal(2, manager.launchConfigs.Count);
        var file = Path.Combine(scene.Root, "drop.csv");
        // Lines are read separately: eight numbers are too few, ten give one set with the tenth
        // ignored, and a non-number rejects its line. Loading also replaces the two sets parsed
        // above.
        File.WriteAllText(file, "1,2,3,4,5,6,7,8\n1,2,3,4,5,6,7,8,9,10\n1,2,3,4,5,6,7,8,x\n");
        manager.launchConfigFile = file;
        manager.LoadLaunchConfigFile();
        Assert.Single(manager.launchConfigs);
        Assert.Equal(new Vector3(7, 8, 9), manager.launchConfigs[0][2]);
    }
}
