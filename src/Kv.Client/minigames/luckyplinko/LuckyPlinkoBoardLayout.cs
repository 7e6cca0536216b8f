using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The standard Lucky Plinko board: one ball above an EF node, seven staggered rows of pins and 11
/// result holes, between walls and a front and back plate. World units; the ball's own gravity is 10 × base.</summary>
public static class LuckyPlinkoBoardLayout
{
    public const int Holes = 11;
    public const float SlotWidth = 2f;
    public const float BallRadius = 0.5f;
    public const float PinRadius = 0.25f;
    public const float TopY = 10f;
    public const float HoleY = -9f;

    private static readonly PhysicsMaterial Surface = new() { Name = "lucky", Bounciness = 0.4f, StaticFriction = 0.1f, DynamicFriction = 0.1f };

    /// <summary>The board with its manager (and, for a test scene, a test manager on the same object).</summary>
    public static LuckyPlinkoBallManager Build(bool withTestManager = false)
    {
        var board = new SceneObject("LuckyPlinkoBoard");
        var launch = BoardParts.Child(board, "Launch", new Vector3(0, TopY, 0));
        var ball = BoardParts.Ball("LuckyBall", BallRadius, 1f, Surface);
        ball.Transform.SetParent(launch.Transform, keepWorldPose: false);
        ball.AddComponent<LuckyPlinkoBallItem>();

        BoardParts.FixedSphere(board, "EFNode", new Vector3(0.15f, TopY - 2f, 0), 0.4f, Surface)
            .AddComponent<LuckyPlinkoBallNode>().nodeType = PinkoNodeType.EFNode;

        float halfWidth = Holes * SlotWidth / 2f;
        BoardParts.FixedBox(board, "WallLeft", new Vector3(-halfWidth - 0.5f, 0, 0), new Vector3(1, 24, 2), false, Surface);
        BoardParts.FixedBox(board, "WallRight", new Vector3(halfWidth + 0.5f, 0, 0), new Vector3(1, 24, 2), false, Surface);
        BoardParts.FixedBox(board, "BackPlate", new Vector3(0, 0, -(BallRadius + 0.3f)), new Vector3(halfWidth * 2 + 2, 24, 0.4f), false, Surface);
        BoardParts.FixedBox(board, "FrontGlass", new Vector3(0, 0, BallRadius + 0.3f), new Vector3(halfWidth * 2 + 2, 24, 0.4f), false, Surface);

        for (int row = 0; row < 7; row++)
        {
            float y = TopY - 4.5f - row * 1.8f;
            bool even = row % 2 == 0;
            int count = even ? Holes - 1 : Holes;
            float x0 = -halfWidth + (even ? SlotWidth : SlotWidth / 2f);
            for (int k = 0; k < count; k++)
            {
                // No pin next to a wall on the long rows: a ball would wedge between them.
                if (!even && (k == 0 || k == count - 1))
                    continue;
                BoardParts.FixedSphere(board, $"Pin_{row}_{k}", new Vector3(x0 + k * SlotWidth, y, 0), PinRadius, Surface)
                    .AddComponent<LuckyPlinkoBallNode>().nodeType = PinkoNodeType.NormalNode;
            }
        }
        for (int i = 0; i <= Holes; i++)
            BoardParts.FixedBox(board, "Divider" + i, new Vector3(-halfWidth + i * SlotWidth, HoleY + 0.8f, 0), new Vector3(0.2f, 1f, 2), false, Surface);
        for (int i = 0; i < Holes; i++)
        {
            var hole = BoardParts.FixedBox(board, "Hole" + i, new Vector3(-halfWidth + (i + 0.5f) * SlotWidth, HoleY, 0), new Vector3(SlotWidth - 0.2f, 0.4f, 2), true, Surface);
            var node = hole.AddComponent<LuckyPlinkoBallResultNode>();
            node.nodeType = PinkoNodeType.ResultNode;
            node.rewardResultType = (PinkoRewardResultType)(i + 1);
        }

        var manager = board.AddComponent<LuckyPlinkoBallManager>();
        manager.ball = ball;
        if (withTestManager)
            board.AddComponent<LuckyPlinkoBallTestManager>().ball = ball;
        return manager;
    }
}
