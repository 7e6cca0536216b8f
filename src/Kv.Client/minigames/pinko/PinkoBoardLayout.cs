using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>The standard Pinko board: 11 result holes, eight staggered rows of pins with recharge and highlight
/// pins among them, a centre node under each of five launch points, walls, and the two state objects.
/// Units are board pixels; the ball uses its own gravity.</summary>
public static class PinkoBoardLayout
{
    public const int Slots = 11;
    public const float SlotWidth = 50f;
    public const float BallRadius = 14f;
    public const float PinRadius = 7f;
    public const float CentreRadius = 10f;
    public const int PinRows = 8;
    public const float TopY = 280f;
    public const float HoleY = -280f;
    public static readonly float[] LaunchX = [-160f, -80f, 0f, 80f, 160f];

    private static readonly PhysicsMaterial PinSurface = new() { Name = "pinko pin", Bounciness = 0.45f, StaticFriction = 0.1f, DynamicFriction = 0.1f };
    private static readonly PhysicsMaterial BallSurface = new() { Name = "pinko ball", Bounciness = 0.45f, StaticFriction = 0.1f, DynamicFriction = 0.1f };

    public static SceneObject BuildBallTemplate()
    {
        var ball = BoardParts.Ball("PinkoBall", BallRadius, 100f, BallSurface);
        ball.Transform.Position = new Vector3(0, 5000, 0);
        ball.AddComponent<KvPinkoBallItem>();
        return ball;
    }

    /// <summary>The board with its manager; the manager starts (and builds its ball cache) in the next frame.</summary>
    public static PinkoBallManager Build(SceneObject ballTemplate)
    {
        var board = new SceneObject("PinkoBoard");
        BoardParts.Child(board, PinkoBallManager.PoolRootName, new Vector3(0, 4000, 0));
        var manager = board.AddComponent<PinkoBallManager>();
        manager.pinkoBallPre = ballTemplate;
        manager.enterGamePar = BoardParts.Child(board, "EnterGameEffect", Vector3.Zero);
        manager.enterSpecialStatePar = BoardParts.Child(board, "SpecialStateEffect", Vector3.Zero);
        for (int i = 0; i < LaunchX.Length; i++)
            manager.shotPosList.Add(BoardParts.Child(board, "ShotPos" + i, new Vector3(LaunchX[i], TopY, 0)).Transform);

        // One centre node under each launch point, a little off its line so a ball never balances on top.
        for (int i = 0; i < LaunchX.Length; i++)
            BoardParts.FixedSphere(board, "CentreNode" + i, new Vector3(LaunchX[i] + 3f, TopY - 60, 0), CentreRadius, PinSurface)
                .AddComponent<KvPinkoBallNode>().nodeType = PinkoNodeType.EFNode;

        float halfWidth = Slots * SlotWidth / 2f;
        BoardParts.FixedBox(board, "WallLeft", new Vector3(-halfWidth - 10, 0, 0), new Vector3(20, 800, 40), trigger: false, PinSurface);
        BoardParts.FixedBox(board, "WallRight", new Vector3(halfWidth + 10, 0, 0), new Vector3(20, 800, 40), trigger: false, PinSurface);
        // Back plate and front glass keep the balls in the board's plane when rounding tips their spin.
        BoardParts.FixedBox(board, "BackPlate", new Vector3(0, 0, -(BallRadius + 6)), new Vector3(halfWidth * 2 + 40, 800, 10), trigger: false, PinSurface);
        BoardParts.FixedBox(board, "FrontGlass", new Vector3(0, 0, BallRadius + 6), new Vector3(halfWidth * 2 + 40, 800, 10), trigger: false, PinSurface);

        for (int row = 0; row < PinRows; row++)
        {
            float y = TopY - 110 - row * 46;
            bool even = row % 2 == 0;
            int count = even ? Slots : Slots - 1;
            float x0 = -halfWidth + (even ? SlotWidth / 2f : SlotWidth);
            for (int k = 0; k < count; k++)
            {
                // No pin next to a wall on the long rows: a ball would wedge between them.
                if (even && (k == 0 || k == count - 1))
                    continue;
                var pin = BoardParts.FixedSphere(board, $"Pin_{row}_{k}", new Vector3(x0 + k * SlotWidth, y, 0), PinRadius, PinSurface);
                if ((row == 2 || row == 5) && (k == 3 || k == count - 4))
                {
                    var recharge = pin.AddComponent<KvPinkoBallRechargeNode>();
                    recharge.firstRingSp = BoardParts.Child(pin, "RingInner", Vector3.Zero).AddComponent<UISprite>();
                    recharge.secondRingSp = BoardParts.Child(pin, "RingOuter", Vector3.Zero).AddComponent<UISprite>();
                    manager.rechargeNode ??= recharge;
                }
                else if (row == 4 && k % 4 == 2)
                {
                    BoardParts.Child(pin, "Highlight", Vector3.Zero);
                    pin.AddComponent<PinkoBallSRingNode>().dispareTime = 0.3f;
                }
                else
                    pin.AddComponent<KvPinkoBallNode>().nodeType = PinkoNodeType.NormalNode;
            }
        }

        for (int i = 0; i <= Slots; i++)
            BoardParts.FixedBox(board, "Divider" + i, new Vector3(-halfWidth + i * SlotWidth, HoleY + 40, 0), new Vector3(6, 60, 40), trigger: false, PinSurface);
        for (int i = 0; i < Slots; i++)
        {
            var hole = BoardParts.FixedBox(board, "Hole" + i, new Vector3(-halfWidth + (i + 0.5f) * SlotWidth, HoleY, 0), new Vector3(SlotWidth - 6, 10, 40), trigger: true, PinSurface);
            var node = hole.AddComponent<KvPinkoBallRewardHoleNode>();
            node.nodeType = PinkoNodeType.ResultNode;
            node.rewardResultType = (PinkoRewardResultType)(i + 1);
        }
        return manager;
    }
}
