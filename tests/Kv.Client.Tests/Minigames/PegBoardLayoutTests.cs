/*
 * Builds the Plinko or Pinko board from its layout class and compares the published result and
 * launch point counts with what the built objects hold. Holes are found through their trigger box
 * colliders and sorted by X, so list order is board order and the reward numbers can be compared
 * as a sequence.
 */
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

/// <summary>The counts the Plinko and Pinko boards give their generators and tables, against the boards built.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class PegBoardLayoutTests
{
    [Theory]
    [InlineData("Plinko", 17, 4)]
    [InlineData("Pinko", 11, 5)]
    public void The_holes_pay_one_to_the_result_count_left_to_right_and_only_end_slots_filter(string game, int results, int launchPoints)
    {
        using var scene = new BallGameScene();
        SceneObject board;
        List<int> paid;
        List<int> filters = new();
        if (game == "Plinko")
        {
            var manager = PlinkoBoardLayout.Build(PlinkoBoardLayout.BuildBallTemplate());
            board = manager.SceneObject;
            Assert.Equal((results, launchPoints), (PlinkoBoardLayout.Results, PlinkoBoardLayout.LaunchPoints));
            Assert.Equal(launchPoints, manager.shotPosList.Count);
            var holes = Holes(board).Select(h => h.GetComponent<KvPlinkoBallNode>()!).ToList();
            paid = holes.Where(n => n.nodeType == PlinkoNodeType.ResultNode).Select(n => (int)n.rewardResultType).ToList();
            // Indexes, not nodes, are collected so that the next assert can tell where on the
            // board the filter slots sit.
            for (int i = 0; i < holes.Count; i++)
                if (holes[i].nodeType == PlinkoNodeType.Filtrate)
                    filters.Add(i);
            // Exactly two filter slots, the first and last hole, must flank the paying ones.
            Assert.Equal([0, holes.Count - 1], filters);
        }
        else
        {
            var manager = PinkoBoardLayout.Build(PinkoBoardLayout.BuildBallTemplate());
            board = manager.SceneObject;
            Assert.Equal((results, launchPoints), (PinkoBoardLayout.Results, PinkoBoardLayout.LaunchPoints));
            Assert.Equal(launchPoints, manager.shotPosList.Count);
            paid = Holes(board).Select(h => h.GetComponent<KvPinkoBallNode>()!)
                .Where(n => n.nodeType == PinkoNodeType.ResultNode).Select(n => (int)n.rewardResultType).ToList();
            // Pinko has no filter slots, so dropping non-result nodes must remove nothing.
            Assert.Equal(paid.Count, Holes(board).Count);
        }
        // Sequence equality catches a missing, repeated or swapped hole: Plinko must read 1 to 17,
        // Pinko 1 to 11.
        Assert.Equal(Enumerable.Range(1, results), paid);
    }

    /// <summary>The hole triggers, left to right.</summary>
    private static List<SceneObject> Holes(SceneObject board) =>
        board.GetComponentsInChildren<BoxCollider>(includeInactive: true).Where(b => b.IsTrigger)
            .OrderBy(b => b.Transform.Position.X).Select(b => b.SceneObject).ToList();
}
