using System.Numerics;
using Kv.Engine;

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

    private static readonly PegBoardShape Shape = new()
    {
        Slots = Slots, SlotWidth = SlotWidth, BallRadius = BallRadius, PinRadius = PinRadius, CentreRadius = CentreRadius,
        PinRows = PinRows, TopY = TopY, HoleY = HoleY, LaunchX = LaunchX, CentreDrop = 60, FirstRowDrop = 110, WallHeight = 800,
        PinSurface = PinSurface, EndFilters = false, BallName = "PinkoBall", BallSurface = BallSurface,
    };

    /// <summary>How many result holes the board has.</summary>
    public static int Results => Shape.Results;

    public static int LaunchPoints => Shape.LaunchPoints;

    /// <summary>The ball template: a sphere with its own gravity in the ball group.</summary>
    public static SceneObject BuildBallTemplate() => Shape.BuildBall<KvPinkoBallItem>();

    /// <summary>The board with its manager; the manager starts (and builds its ball cache) in the next frame.</summary>
    public static PinkoBallManager Build(SceneObject ballTemplate)
    {
        var board = new SceneObject("PinkoBoard");
        BoardParts.Child(board, PinkoBallManager.PoolRootName, new Vector3(0, 4000, 0));
        var manager = board.AddComponent<PinkoBallManager>();
        manager.pinkoBallPre = ballTemplate;
        manager.enterGamePar = BoardParts.Child(board, "EnterGameEffect", Vector3.Zero);
        manager.enterSpecialStatePar = BoardParts.Child(board, "SpecialStateEffect", Vector3.Zero);
        Shape.Build(board, manager.shotPosList,
            centre => centre.AddComponent<KvPinkoBallNode>().nodeType = PinkoNodeType.EFNode,
            (pin, row, k, count) =>
            {
                if ((row == 2 || row == 5) && (k == 3 || k == count - 4))
                {
                    var recharge = pin.AddComponent<KvPinkoBallRechargeNode>();
                    recharge.Rings.Dress(pin);
                    manager.rechargeNode ??= recharge;
                }
                else if (row == 4 && k % 4 == 2)
                {
                    BoardParts.Child(pin, "Highlight", Vector3.Zero);
                    pin.AddComponent<PinkoBallSRingNode>().dispareTime = 0.3f;
                }
                else
                    pin.AddComponent<KvPinkoBallNode>().nodeType = PinkoNodeType.NormalNode;
            },
            (hole, result) =>
            {
                var node = hole.AddComponent<KvPinkoBallRewardHoleNode>();
                node.nodeType = PinkoNodeType.ResultNode;
                node.rewardResultType = (PinkoRewardResultType)result;
            });
        return manager;
    }
}
